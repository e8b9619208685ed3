using CrystalKeep.Audio;
using CrystalKeep.Battle;
using CrystalKeep.Platform;
using CrystalKeep.Progress;

namespace CrystalKeep.Towers;

/// <summary>The money tower: pays energy into the battle every 30 seconds of game time while a wave runs.</summary>
public sealed class MoneyTower : TowerKindComponent
{
    public int MoneyPer60Secs;
    public TowerAnim? Anim;

    protected internal override void OnStart()
    {
        if (SelectLevel() && Rules?.IncomeAt(LevelValue) is int income) MoneyPer60Secs = income;
        Anim = GetComponent<TowerAnim>();
        // Every 30 s from placement, the first payment at once; the period is what the game was tuned with.
        CallRepeating("AddMoney", 0f, PayPeriod);
    }

    /// <summary>Seconds between payments.</summary>
    public const float PayPeriod = 30f;

    public void AddMoney()
    {
        var battle = GameplayController.instance;
        // While a menu shows the payment is lost, not postponed.
        if (battle == null || battle.IsGameOver) return;
        battle.totalEnergy = battle.TotalEnegry + MoneyPer60Secs;
        Anim?.AddMoney();
        AudioManager.instance?.playerGunSounds(0);
    }
}
