using CrystalKeep.Audio;
using CrystalKeep.Menus;
using CrystalKeep.Platform;
using CrystalKeep.Progress;
using CrystalKeep.Rules;

namespace CrystalKeep.Upgrades;

/// <summary>
/// The upgrade shop: crystals buy early unlocks and tower levels 2 and 3, each saved at once. Level values are
/// 0, 1, 2 for levels 1 to 3; a lock value above 0 means unlocked. The panels show the record; they are laid out
/// once before the first frame and then switched by the buys and the main menu's acknowledgements.
/// </summary>
public sealed class UpgradeTowerMenu : Component
{
    /// <summary>
    /// Nothing here clears this when the shop is removed, so it can point at a dead one; OnCreate
    /// tests IsAlive for that reason and lets the next shop take its place.
    /// </summary>
    public static UpgradeTowerMenu? instance;

    /// <summary>
    /// Buy shows this and the panel below according to the outcome; no method of this class hides
    /// them again.
    /// </summary>
    public GameObject? PurchaseCompletePanel;
    public GameObject? NotEnoughPanel;
    public GameObject? Level1ArcherPanel, Level2ArcherPanel, Level3ArcherPanel;
    public GameObject? crossBowLock, Level1CrossBowPanel, Level2CrossBowPanel, Level3CrossBowPanel;
    public GameObject? LongBowLock, level1LongbowPanel, level2LongbowPanel, level3LongbowPanel;
    public GameObject? GoldLock, Level1GoldPanel, Level2GoldPanel, Level3GoldPanel;
    public GameObject? FreezeLock, Level1freezePanel, Level2freezePanel, Level3freezePanel;
    public GameObject? FlameLock, Level1FlamePanel, Level2FlamePanel, Level3FlamePanel;
    public GameObject? ShockLock, Level1ShockPanel, Level2ShockPanel, Level3ShockPanel;
    public GameObject? RedLock, Level1RedPanel, Level2RedPanel, Level3RedPanel;
    public UiAnim? anim;

    protected internal override void OnCreate()
    {
        // A second shop while the first still lives is left alone, neither remembered nor removed.
        if (instance == null || !instance.IsAlive) instance = this;
    }

    /// <summary>The kinds on sale; a menu scene built from the content sets them.</summary>
    internal GameRules? Rules;

    // Panels of kinds that have no field of their own here (kinds the content adds), by name.
    private readonly Dictionary<string, GameObject?> morePanels = new();

    private GameRules KindRules => Rules ?? GameRules.Default;

    /// <summary>A panel by its name: the field of that name, or one set beside the fields.</summary>
    public GameObject? Panel(string name) => NamedObjects.Get(this, morePanels, name);

    public void SetPanel(string name, GameObject? panel) => NamedObjects.Set(this, morePanels, name, panel);

    private void Show(string? name, bool shown)
    {
        if (name != null) this.SetShown(Panel(name), shown, name);
    }

    protected internal override void OnStart()
    {
        var g = this.Record();
        foreach (var kind in KindRules.Towers)
        {
            var level = g.Field(kind.LevelField);
            if (kind.LockField == null) ShowLevel(level, kind);
            // A locked kind keeps the scene's panels whatever its level value.
            else if (g.Field(kind.LockField) > 0)
            {
                Show(kind.Shop.LockPanel, false);
                ShowLevel(level, kind);
            }
        }
    }

    // Values outside 0..2 mean no level and leave the panels as the scene has them.
    private void ShowLevel(int level, TowerRules kind)
    {
        if (!TowerRules.IsLevel(level)) return;
        for (var l = 0; l < TowerRules.Levels; l++) Show(kind.Shop.LevelPanels[l], level == l);
    }

    /// <summary>Slides the shop in or out; the animation's state decides which.</summary>
    public void OpenUpgradeShop()
    {
        // A missing animation is reported instead of thrown, and the click below still sounds.
        if (anim == null) MenuRefs.Missing(this, "anim set");
        else anim.UpgradeShopSwitch();
        MenuRefs.Click();
    }

    // ---- buys: the price is both what is required and what is taken --------------------------------

    public void BuyArchersLevel2() => Buy(nameof(BuyArchersLevel2));
    public void BuyArchersLevel3() => Buy(nameof(BuyArchersLevel3));

    public void BuyCrossBowEarly() => Buy(nameof(BuyCrossBowEarly));
    public void BuyCrossbowLevel2() => Buy(nameof(BuyCrossbowLevel2));
    public void BuyCrossbowLevel3() => Buy(nameof(BuyCrossbowLevel3));

    public void BuyLongBowEarly() => Buy(nameof(BuyLongBowEarly));
    public void BuyLongbowLevel2() => Buy(nameof(BuyLongbowLevel2));
    public void BuyLongBowLevel3() => Buy(nameof(BuyLongBowLevel3));

    public void BuyGoldTowerEarly() => Buy(nameof(BuyGoldTowerEarly));
    public void BuyGoldTowerLevel2() => Buy(nameof(BuyGoldTowerLevel2));
    public void BuyGoldTowerLevel3() => Buy(nameof(BuyGoldTowerLevel3));

    public void BuyFreezeTowerEarly() => Buy(nameof(BuyFreezeTowerEarly));
    public void BuyFreezeTowerLevel2() => Buy(nameof(BuyFreezeTowerLevel2));
    public void BuyFreezeTowerLevel3() => Buy(nameof(BuyFreezeTowerLevel3));

    public void BuyFlameTowerEalry() => Buy(nameof(BuyFlameTowerEalry));
    public void BuyFlameTowerLevel2() => Buy(nameof(BuyFlameTowerLevel2));
    public void BuyFlameTowerLevel3() => Buy(nameof(BuyFlameTowerLevel3));

    public void BuyShockTowerEalry() => Buy(nameof(BuyShockTowerEalry));
    public void BuyShockTowerLevel2() => Buy(nameof(BuyShockTowerLevel2));
    public void BuyShockTowerLevel3() => Buy(nameof(BuyShockTowerLevel3));

    public void BuyRedTowerEarly() => Buy(nameof(BuyRedTowerEarly));
    public void BuyRedTowerLevel2() => Buy(nameof(BuyRedTowerLevel2));
    public void BuyRedTowerLevel3() => Buy(nameof(BuyRedTowerLevel3));

    /// <summary>
    /// The buy that a shop button names: an early unlock adds 1 to the kind's lock value and shows its level-1
    /// panel; a level buy sets the level value and shows that level's panel only.
    /// </summary>
    public void Buy(string operation)
    {
        foreach (var kind in KindRules.Towers)
        {
            var shop = kind.Shop;
            var panels = shop.LevelPanels;
            if (shop.Unlock is { } unlock && unlock.Operation == operation && kind.LockField is { } lockField)
            {
                // An unlock leaves the level-2 and level-3 panels alone.
                Buy(unlock.Price, g => g.Field(lockField)++, () =>
                {
                    Show(shop.LockPanel, false);
                    Show(panels[0], true);
                });
                return;
            }
            for (var level = 2; level <= TowerRules.Levels; level++)
            {
                if (shop.LevelBuy(level).Operation != operation) continue;
                var value = level - 1;
                Buy(shop.LevelBuy(level).Price, g => g.Field(kind.LevelField) = value, () =>
                {
                    for (var l = 0; l < TowerRules.Levels; l++)
                        if (l != value) Show(panels[l], false);
                    Show(panels[value], true);
                });
                return;
            }
        }
        MenuRefs.Missing(this, $"buy called {operation}");
    }

    /// <summary>
    /// Carries out a buy or refuses it as a whole. With 150 crystals, a price of 150 succeeds and
    /// leaves 0; with 149 the record stays untouched and the shortage panel appears.
    /// </summary>
    private void Buy(int price, Action<GameManager> change, Action switchPanels)
    {
        var g = this.Record();
        if (g.Crystals < price)
        {
            this.SetShown(NotEnoughPanel, true);
            return;
        }
        change(g);
        switchPanels();
        g.Crystals -= price;
        // Saving has to come after both the change and the deduction, or the stored record would
        // hold one without the other.
        g.saveGameData();
        this.SetShown(PurchaseCompletePanel, true);
        // Without a sound manager the buy is still complete, just silent.
        AudioManager.instance?.MoneySounds();
    }
}
