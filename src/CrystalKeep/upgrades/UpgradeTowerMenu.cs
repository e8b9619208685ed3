/*
 * Sells tower unlocks and levels through one path: a public buy method names a price, a change to
 * the record and the panels involved, BuyLevel or BuyUnlock wraps the panel switch, and Buy checks
 * the crystals, applies the change and saves. OnStart lays the panels out from the same record, so
 * the panel switch of a buy has to agree with what OnStart would show for the changed values.
 * Prices live in the one-line buy methods and nowhere else in this class.
 */
using CrystalKeep.Audio;
using CrystalKeep.Menus;
using CrystalKeep.Platform;
using CrystalKeep.Progress;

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

    protected internal override void OnStart()
    {
        // OnCreate has no part in this: the record is read at start, and later changes reach the
        // panels through the buys.
        var g = this.Record();
        // Archers have no lock value, so their level is shown without the check the other kinds go
        // through.
        ShowLevel(g.ArcherTown, Level1ArcherPanel, Level2ArcherPanel, Level3ArcherPanel);
        // With a lock value of 1 and a level of 1, the lock and the panels for levels 1 and 3 are
        // hidden and the level 2 panel is shown.
        SetUpKind(g.CrossbowLock, g.CrossbowTower, crossBowLock, Level1CrossBowPanel, Level2CrossBowPanel, Level3CrossBowPanel);
        SetUpKind(g.LongbowLock, g.LongbowTower, LongBowLock, level1LongbowPanel, level2LongbowPanel, level3LongbowPanel);
        SetUpKind(g.MoneyTowerLock, g.moneyTower, GoldLock, Level1GoldPanel, Level2GoldPanel, Level3GoldPanel);
        SetUpKind(g.FreezeLock, g.FreezeTower, FreezeLock, Level1freezePanel, Level2freezePanel, Level3freezePanel);
        SetUpKind(g.FireLock, g.FlameTower, FlameLock, Level1FlamePanel, Level2FlamePanel, Level3FlamePanel);
        SetUpKind(g.LightningLock, g.ShockTower, ShockLock, Level1ShockPanel, Level2ShockPanel, Level3ShockPanel);
        SetUpKind(g.RedLock, g.RedTower, RedLock, Level1RedPanel, Level2RedPanel, Level3RedPanel);
    }

    /// <summary>
    /// The panels must be passed in the order lock, level 1, level 2, level 3, because the level
    /// value picks among them by position.
    /// </summary>
    private void SetUpKind(int lockValue, int level, GameObject? lockPanel, GameObject? l1, GameObject? l2, GameObject? l3)
    {
        // A locked kind keeps the scene's panels whatever its level value.
        if (lockValue <= 0) return;
        this.SetShown(lockPanel, false);
        ShowLevel(level, l1, l2, l3);
    }

    // Values outside 0..2 mean no level and leave the panels as the scene has them.
    private void ShowLevel(int level, GameObject? l1, GameObject? l2, GameObject? l3)
    {
        if (level is < 0 or > 2) return;
        // Setting the three together leaves one shown: for level 2, l1 and l2 are hidden and l3
        // appears, whatever the scene had before.
        this.SetShown(l1, level == 0);
        this.SetShown(l2, level == 1);
        this.SetShown(l3, level == 2);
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

    public void BuyArchersLevel2() => BuyLevel(100, g => g.ArcherTown = 1, Level2ArcherPanel, Level1ArcherPanel, Level3ArcherPanel);
    /// <summary>
    /// The first panel named is the one to show and the other two are hidden, so swapping the last
    /// two changes nothing.
    /// </summary>
    public void BuyArchersLevel3() => BuyLevel(450, g => g.ArcherTown = 2, Level3ArcherPanel, Level1ArcherPanel, Level2ArcherPanel);

    /// <summary>
    /// The lock value is counted up, not set: 0 becomes 1, and since OnStart tests for above 0, a
    /// higher count also reads as unlocked.
    /// </summary>
    public void BuyCrossBowEarly() => BuyUnlock(150, g => g.CrossbowLock++, crossBowLock, Level1CrossBowPanel);
    public void BuyCrossbowLevel2() => BuyLevel(200, g => g.CrossbowTower = 1, Level2CrossBowPanel, Level1CrossBowPanel, Level3CrossBowPanel);
    public void BuyCrossbowLevel3() => BuyLevel(550, g => g.CrossbowTower = 2, Level3CrossBowPanel, Level1CrossBowPanel, Level2CrossBowPanel);

    public void BuyLongBowEarly() => BuyUnlock(300, g => g.LongbowLock++, LongBowLock, level1LongbowPanel);
    public void BuyLongbowLevel2() => BuyLevel(300, g => g.LongbowTower = 1, level2LongbowPanel, level1LongbowPanel, level3LongbowPanel);
    public void BuyLongBowLevel3() => BuyLevel(800, g => g.LongbowTower = 2, level3LongbowPanel, level1LongbowPanel, level2LongbowPanel);

    /// <summary>
    /// The gold tower is kept in the record as MoneyTowerLock and moneyTower, so look for those
    /// names when following its values.
    /// </summary>
    public void BuyGoldTowerEarly() => BuyUnlock(15, g => g.MoneyTowerLock++, GoldLock, Level1GoldPanel);
    public void BuyGoldTowerLevel2() => BuyLevel(500, g => g.moneyTower = 1, Level2GoldPanel, Level1GoldPanel, Level3GoldPanel);
    public void BuyGoldTowerLevel3() => BuyLevel(800, g => g.moneyTower = 2, Level3GoldPanel, Level1GoldPanel, Level2GoldPanel);

    public void BuyFreezeTowerEarly() => BuyUnlock(1000, g => g.FreezeLock++, FreezeLock, Level1freezePanel);
    public void BuyFreezeTowerLevel2() => BuyLevel(1000, g => g.FreezeTower = 1, Level2freezePanel, Level1freezePanel, Level3freezePanel);
    public void BuyFreezeTowerLevel3() => BuyLevel(1500, g => g.FreezeTower = 2, Level3freezePanel, Level1freezePanel, Level2freezePanel);

    /// <summary>
    /// The flame tower's unlock is stored under FireLock, while its level is stored under
    /// FlameTower.
    /// </summary>
    public void BuyFlameTowerEalry() => BuyUnlock(1500, g => g.FireLock++, FlameLock, Level1FlamePanel);
    public void BuyFlameTowerLevel2() => BuyLevel(1000, g => g.FlameTower = 1, Level2FlamePanel, Level1FlamePanel, Level3FlamePanel);
    public void BuyFlameTowerLevel3() => BuyLevel(2000, g => g.FlameTower = 2, Level3FlamePanel, Level1FlamePanel, Level2FlamePanel);

    /// <summary>
    /// The shock tower's unlock is stored under LightningLock, while its level is stored under
    /// ShockTower.
    /// </summary>
    public void BuyShockTowerEalry() => BuyUnlock(2000, g => g.LightningLock++, ShockLock, Level1ShockPanel);
    public void BuyShockTowerLevel2() => BuyLevel(2000, g => g.ShockTower = 1, Level2ShockPanel, Level1ShockPanel, Level3ShockPanel);
    public void BuyShockTowerLevel3() => BuyLevel(2500, g => g.ShockTower = 2, Level3ShockPanel, Level1ShockPanel, Level2ShockPanel);

    public void BuyRedTowerEarly() => BuyUnlock(5000, g => g.RedLock++, RedLock, Level1RedPanel);
    public void BuyRedTowerLevel2() => BuyLevel(2000, g => g.RedTower = 1, Level2RedPanel, Level1RedPanel, Level3RedPanel);
    public void BuyRedTowerLevel3() => BuyLevel(4000, g => g.RedTower = 2, Level3RedPanel, Level1RedPanel, Level2RedPanel);

    /// <summary>
    /// The panel switch is passed on as an action so that Buy can run it after the price check; a
    /// refused buy leaves the level panels as they were.
    /// </summary>
    private void BuyLevel(int price, Action<GameManager> change, GameObject? shown, GameObject? hiddenA, GameObject? hiddenB) =>
        Buy(price, change, () =>
        {
            this.SetShown(shown, true);
            this.SetShown(hiddenA, false);
            this.SetShown(hiddenB, false);
        });

    // An unlock leaves the level-2 and level-3 panels alone.
    private void BuyUnlock(int price, Action<GameManager> change, GameObject? lockPanel, GameObject? level1) =>
        Buy(price, change, () =>
        {
            // For a kind still at level 0 this matches what SetUpKind shows after a reload: no
            // lock, and the level 1 panel.
            this.SetShown(lockPanel, false);
            this.SetShown(level1, true);
        });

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
