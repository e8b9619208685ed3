using System.Globalization;
using CrystalKeep.Platform;
using CrystalKeep.Progress;
using CrystalKeep.Upgrades;

namespace CrystalKeep.Menus;

/// <summary>
/// The main menu: the crystal count, the unlock notices that campaign progress brings, the upgrade reminder,
/// the end-game gift, the despawn and starting-energy toggles, and quitting.
/// </summary>
/// <remarks>
/// Its set-up must run after the level selection's (see <see cref="MenuSceneOrder"/>): a fresh record holds
/// <c>LevelCompleted</c> 0 until the level selection raises it to 1, and only then does the very first visit
/// show the despawn message.
/// </remarks>
public sealed class MainMenuController : Component
{
    public GameObject? UnlocksHolder;
    public GameObject? MoneyUnlocked, CrossBowUnlocked, LongBowUnlocked, FreezeUnlocked, FireUnlocked, LightningUnlocked, RedUnlocked;
    public GameObject? DespawnMessage;
    public Button? DespawnToggleButton;
    public Sprite? DespawnOnSprite, DespawnOffSprite;
    public Button? plusEnergyToggleButton;
    public Sprite? OnSprite, OffSprite;
    public int Crystals;
    public Label? CrystalText;
    public GameObject? TowerReminder;
    public GameObject? EndGameMessage;

    /// <summary>A tower kind that campaign progress unlocks: the notice shows on the visit at which
    /// <c>LevelCompleted</c> equals <see cref="Level"/>; from that value on its lock value is raised from 0.</summary>
    private sealed record Unlock(
        int Level,
        Func<GameManager, int> GetLock,
        Action<GameManager, int> SetLock,
        Func<MainMenuController, GameObject?> Notice,
        Func<UpgradeTowerMenu, GameObject?> ShopLock,
        Func<UpgradeTowerMenu, GameObject?> ShopLevel1,
        string NoticeName);

    private static readonly Unlock[] Unlocks =
    {
        new(2, g => g.MoneyTowerLock, (g, v) => g.MoneyTowerLock = v, m => m.MoneyUnlocked, s => s.GoldLock, s => s.Level1GoldPanel, nameof(MoneyUnlocked)),
        new(3, g => g.CrossbowLock, (g, v) => g.CrossbowLock = v, m => m.CrossBowUnlocked, s => s.crossBowLock, s => s.Level1CrossBowPanel, nameof(CrossBowUnlocked)),
        new(8, g => g.LongbowLock, (g, v) => g.LongbowLock = v, m => m.LongBowUnlocked, s => s.LongBowLock, s => s.level1LongbowPanel, nameof(LongBowUnlocked)),
        new(13, g => g.FreezeLock, (g, v) => g.FreezeLock = v, m => m.FreezeUnlocked, s => s.FreezeLock, s => s.Level1freezePanel, nameof(FreezeUnlocked)),
        new(17, g => g.FireLock, (g, v) => g.FireLock = v, m => m.FireUnlocked, s => s.FlameLock, s => s.Level1FlamePanel, nameof(FireUnlocked)),
        new(25, g => g.LightningLock, (g, v) => g.LightningLock = v, m => m.LightningUnlocked, s => s.ShockLock, s => s.Level1ShockPanel, nameof(LightningUnlocked)),
        new(31, g => g.RedLock, (g, v) => g.RedLock = v, m => m.RedUnlocked, s => s.RedLock, s => s.Level1RedPanel, nameof(RedUnlocked)),
    };

    /// <summary>The campaign level value at which the whole campaign is won.</summary>
    public const int AllLevelsWon = 97;

    /// <summary>The end-game gift in crystals.</summary>
    public const int EndGameGift = 500;

    protected internal override void OnStart()
    {
        var g = this.Record();
        if (g.LevelCompleted == 1) this.SetShown(DespawnMessage, true);

        // Notices read the lock values before they are raised below, so a notice shows on the one visit
        // at which its threshold is first reached.
        foreach (var u in Unlocks)
        {
            if (g.LevelCompleted != u.Level || u.GetLock(g) != 0) continue;
            this.SetShown(UnlocksHolder, true);
            this.SetShown(u.Notice(this), true, u.NoticeName);
        }

        // 100 crystals buy the archer tower's first upgrade.
        if (g.Crystals >= 100 && g.ArcherTown == 0) this.SetShown(TowerReminder, true);

        RefreshDespawnImage();
        RefreshPlusEnergyImage();

        // Kept in memory only: the next save of any part writes them.
        foreach (var u in Unlocks)
            if (g.LevelCompleted >= u.Level && u.GetLock(g) == 0) u.SetLock(g, 1);

        if (g.LevelCompleted == AllLevelsWon && g.EndGameMessage == 0) this.SetShown(EndGameMessage, true);
    }

    protected internal override void OnFrame()
    {
        Crystals = this.Record().Crystals;
        if (CrystalText == null) MenuRefs.Missing(this, "CrystalText set");
        else CrystalText.Text = Crystals.ToString(CultureInfo.InvariantCulture);
    }

    // ---- unlock notices ------------------------------------------------------------------------------

    public void OkMoney() => Acknowledge(Unlocks[0]);
    public void OkCrossBow() => Acknowledge(Unlocks[1]);
    public void OkLongBow() => Acknowledge(Unlocks[2]);
    public void OkFreeze() => Acknowledge(Unlocks[3]);
    public void OkFire() => Acknowledge(Unlocks[4]);
    public void OkLightning() => Acknowledge(Unlocks[5]);
    public void OkRed() => Acknowledge(Unlocks[6]);

    private void Acknowledge(Unlock u)
    {
        var g = this.Record();
        u.SetLock(g, u.GetLock(g) + 1);
        this.SetShown(UnlocksHolder, false);
        this.SetShown(u.Notice(this), false, u.NoticeName);
        g.saveGameData();
        MenuRefs.Click();

        // The shop may have laid out its panels while the kind was still locked.
        var shop = UpgradeTowerMenu.instance;
        if (shop == null || !shop.IsAlive)
        {
            MenuRefs.Missing(this, "upgrade shop in the scene");
            return;
        }
        shop.SetShown(u.ShopLock(shop), false, "lock panel of " + u.NoticeName);
        shop.SetShown(u.ShopLevel1(shop), true, "level-1 panel of " + u.NoticeName);
    }

    // ---- settings ------------------------------------------------------------------------------------

    public void DepswanToggle()
    {
        ToggleDespawnon();
        RefreshDespawnImage();
    }

    public void EnergyPlusToggle()
    {
        TogglePlusEnergy();
        RefreshPlusEnergyImage();
    }

    /// <summary>1 is on and every other value off, so anything but 0 turns to 0.</summary>
    public void ToggleDespawnon()
    {
        var g = this.Record();
        g.Despawn = g.Despawn == 0 ? 1 : 0;
        g.saveGameData();
    }

    /// <summary>Swaps 1 (on) and 2 (off); an unknown value stays but is still saved.</summary>
    public void TogglePlusEnergy()
    {
        var g = this.Record();
        if (g.PlusEnergy == 2) g.PlusEnergy = 1;
        else if (g.PlusEnergy == 1) g.PlusEnergy = 2;
        g.saveGameData();
    }

    private void RefreshDespawnImage() =>
        this.SetImage(DespawnToggleButton, this.Record().Despawn == 1 ? DespawnOnSprite : DespawnOffSprite);

    private void RefreshPlusEnergyImage()
    {
        var v = this.Record().PlusEnergy;
        if (v == 1) this.SetImage(plusEnergyToggleButton, OnSprite);
        else if (v == 2) this.SetImage(plusEnergyToggleButton, OffSprite);
    }

    // ---- messages ------------------------------------------------------------------------------------

    public void openDespawnMsg() => this.SetShown(DespawnMessage, true);

    public void CloseDespawnMsg() => this.SetShown(DespawnMessage, false);

    public void CloseUpgradeMsg() => this.SetShown(TowerReminder, false);

    public void OkEndGameMsg()
    {
        var g = this.Record();
        g.EndGameMessage += 1;
        g.Crystals += EndGameGift;
        g.saveGameData();
        this.SetShown(EndGameMessage, false);
    }

    public void Quit() => Game.Quit();
}
