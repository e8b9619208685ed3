using System.Globalization;
using CrystalKeep.Platform;
using CrystalKeep.Progress;
using CrystalKeep.Rules;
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

    /// <summary>The kinds; a menu scene built from the content sets them.</summary>
    internal GameRules? Rules;

    // Notices of kinds that have no field of their own here (kinds the content adds), by name.
    private readonly Dictionary<string, GameObject?> moreNotices = new();

    /// <summary>
    /// The kinds that campaign progress unlocks: a notice shows on the visit at which <c>LevelCompleted</c> equals
    /// the kind's unlock level; from that value on its lock value is raised from 0.
    /// </summary>
    private IEnumerable<TowerRules> Unlocks => (Rules ?? GameRules.Default).Towers.Where(t => t.LockField != null && t.Notice != null);

    /// <summary>A notice by its name: the field of that name, or one set beside the fields.</summary>
    public GameObject? Notice(string name) => NamedObjects.Get(this, moreNotices, name);

    public void SetNotice(string name, GameObject? notice) => NamedObjects.Set(this, moreNotices, name, notice);

    /// <summary>The campaign level value at which the whole campaign is won.</summary>
    public static int AllLevelsWon => GameRules.Default.Scenes.CampaignLevels + 1;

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
            if (g.LevelCompleted != u.UnlockLevel || g.Field(u.LockField!) != 0) continue;
            this.SetShown(UnlocksHolder, true);
            this.SetShown(Notice(u.Notice!.Panel), true, u.Notice.Panel);
        }

        // 100 crystals buy the archer tower's first upgrade.
        if (g.Crystals >= 100 && g.ArcherTown == 0) this.SetShown(TowerReminder, true);

        RefreshDespawnImage();
        RefreshPlusEnergyImage();

        // Kept in memory only: the next save of any part writes them.
        foreach (var u in Unlocks)
            if (g.LevelCompleted >= u.UnlockLevel && g.Field(u.LockField!) == 0) g.Field(u.LockField!) = 1;

        if (g.LevelCompleted == AllLevelsWon && g.EndGameMessage == 0) this.SetShown(EndGameMessage, true);
    }

    protected internal override void OnFrame()
    {
        Crystals = this.Record().Crystals;
        if (CrystalText == null) MenuRefs.Missing(this, "CrystalText set");
        else CrystalText.Text = Crystals.ToString(CultureInfo.InvariantCulture);
    }

    // ---- unlock notices ------------------------------------------------------------------------------

    public void OkMoney() => Acknowledge(nameof(OkMoney));
    public void OkCrossBow() => Acknowledge(nameof(OkCrossBow));
    public void OkLongBow() => Acknowledge(nameof(OkLongBow));
    public void OkFreeze() => Acknowledge(nameof(OkFreeze));
    public void OkFire() => Acknowledge(nameof(OkFire));
    public void OkLightning() => Acknowledge(nameof(OkLightning));
    public void OkRed() => Acknowledge(nameof(OkRed));

    /// <summary>The acknowledgement that a notice's button names: the kind's lock value goes up by 1 and is saved.</summary>
    public void Acknowledge(string operation)
    {
        var u = Unlocks.FirstOrDefault(k => k.Notice!.Acknowledge == operation);
        if (u == null)
        {
            MenuRefs.Missing(this, $"unlock notice acknowledged by {operation}");
            return;
        }
        var g = this.Record();
        g.Field(u.LockField!) += 1;
        var name = u.Notice!.Panel;
        this.SetShown(UnlocksHolder, false);
        this.SetShown(Notice(name), false, name);
        g.saveGameData();
        MenuRefs.Click();

        // The shop may have laid out its panels while the kind was still locked.
        var shop = UpgradeTowerMenu.instance;
        if (shop == null || !shop.IsAlive)
        {
            MenuRefs.Missing(this, "upgrade shop in the scene");
            return;
        }
        shop.SetShown(shop.Panel(u.Shop.LockPanel!), false, "lock panel of " + name);
        shop.SetShown(shop.Panel(u.Shop.LevelPanels[0]), true, "level-1 panel of " + name);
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
