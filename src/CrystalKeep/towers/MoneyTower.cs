using CrystalKeep.Audio;
using CrystalKeep.Battle;
using CrystalKeep.Platform;
using CrystalKeep.Progress;

namespace CrystalKeep.Towers;

/// <summary>The money tower: pays energy into the battle every 30 seconds of game time while a wave runs.</summary>
public sealed class MoneyTower : Component
{
    public GameObject? Level1;
    public GameObject? Level2;
    public GameObject? Level3;
    public int MoneyPer60Secs;
    public TowerAnim? Anim;

    protected internal override void OnStart()
    {
        var level = GameManager.instance?.moneyTower ?? -1;
        if (TowerLevels.Select(level, Level1, Level2, Level3)) MoneyPer60Secs = IncomeAt(level);
        Anim = GetComponent<TowerAnim>();
        // Every 30 s from placement, the first payment at once; the period is what the game was tuned with.
        CallRepeating("AddMoney", 0f, PayPeriod);
    }

    /// <summary>The energy of one payment at a shop level value of 0 to 2.</summary>
    public static int IncomeAt(int level) => level switch { 0 => 10, 1 => 15, _ => 20 };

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
