/*
 * Checks the upgrade shop's prices, saved values, panels and sounds, and how set-up turns a stored
 * record into visible panels. The Buys table feeds two theories, one with exactly enough crystals
 * and one with a crystal too few, so a new purchase needs just one more row to get both checks.
 * Record fields are reached by name through reflection, which lets a row name the field it
 * changes. Each test prepares the record in the callback of MenuSession.Open, then presses buttons
 * and compares the record, the store and the scene.
 */
using CrystalKeep.Progress;

namespace CrystalKeep.Tests.Menus;

public class UpgradeShopTests
{
    /// <summary>
    /// Looks up a public field by its exact, case-sensitive name, such as moneyTower beside
    /// MoneyTowerLock. A misspelt name gives null, and the test stops with an exception.
    /// </summary>
    private static int Field(GameManager g, string name) => (int)typeof(GameManager).GetField(name)!.GetValue(g)!;
    private static void SetField(GameManager g, string name, int v) => typeof(GameManager).GetField(name)!.SetValue(g, v);

    // Operation, price, record field, its value afterwards (from 0), panel shown, panels hidden.
    public static TheoryData<string, int, string, int, string, string[]> Buys => new()
    {
        { "BuyArchersLevel2", 100, "ArcherTown", 1, "Level2ArcherPanel", new[] { "Level1ArcherPanel", "Level3ArcherPanel" } },
        { "BuyArchersLevel3", 450, "ArcherTown", 2, "Level3ArcherPanel", new[] { "Level1ArcherPanel", "Level2ArcherPanel" } },
        { "BuyCrossBowEarly", 150, "CrossbowLock", 1, "Level1CrossBowPanel", new[] { "crossBowLock" } },
        { "BuyCrossbowLevel2", 200, "CrossbowTower", 1, "Level2CrossBowPanel", new[] { "Level1CrossBowPanel", "Level3CrossBowPanel" } },
        { "BuyCrossbowLevel3", 550, "CrossbowTower", 2, "Level3CrossBowPanel", new[] { "Level1CrossBowPanel", "Level2CrossBowPanel" } },
        { "BuyLongBowEarly", 300, "LongbowLock", 1, "level1LongbowPanel", new[] { "LongBowLock" } },
        { "BuyLongbowLevel2", 300, "LongbowTower", 1, "level2LongbowPanel", new[] { "level1LongbowPanel", "level3LongbowPanel" } },
        { "BuyLongBowLevel3", 800, "LongbowTower", 2, "level3LongbowPanel", new[] { "level1LongbowPanel", "level2LongbowPanel" } },
        { "BuyGoldTowerEarly", 15, "MoneyTowerLock", 1, "Level1GoldPanel", new[] { "GoldLock" } },
        { "BuyGoldTowerLevel2", 500, "moneyTower", 1, "Level2GoldPanel", new[] { "Level1GoldPanel", "Level3GoldPanel" } },
        { "BuyGoldTowerLevel3", 800, "moneyTower", 2, "Level3GoldPanel", new[] { "Level1GoldPanel", "Level2GoldPanel" } },
        { "BuyFreezeTowerEarly", 1000, "FreezeLock", 1, "Level1freezePanel", new[] { "FreezeLock" } },
        { "BuyFreezeTowerLevel2", 1000, "FreezeTower", 1, "Level2freezePanel", new[] { "Level1freezePanel", "Level3freezePanel" } },
        { "BuyFreezeTowerLevel3", 1500, "FreezeTower", 2, "Level3freezePanel", new[] { "Level1freezePanel", "Level2freezePanel" } },
        { "BuyFlameTowerEalry", 1500, "FireLock", 1, "Level1FlamePanel", new[] { "FlameLock" } },
        { "BuyFlameTowerLevel2", 1000, "FlameTower", 1, "Level2FlamePanel", new[] { "Level1FlamePanel", "Level3FlamePanel" } },
        { "BuyFlameTowerLevel3", 2000, "FlameTower", 2, "Level3FlamePanel", new[] { "Level1FlamePanel", "Level2FlamePanel" } },
        { "BuyShockTowerEalry", 2000, "LightningLock", 1, "Level1ShockPanel", new[] { "ShockLock" } },
        { "BuyShockTowerLevel2", 2000, "ShockTower", 1, "Level2ShockPanel", new[] { "Level1ShockPanel", "Level3ShockPanel" } },
        { "BuyShockTowerLevel3", 2500, "ShockTower", 2, "Level3ShockPanel", new[] { "Level1ShockPanel", "Level2ShockPanel" } },
        { "BuyRedTowerEarly", 5000, "RedLock", 1, "Level1RedPanel", new[] { "RedLock" } },
        { "BuyRedTowerLevel2", 2000, "RedTower", 1, "Level2RedPanel", new[] { "Level1RedPanel", "Level3RedPanel" } },
        { "BuyRedTowerLevel3", 4000, "RedTower", 2, "Level3RedPanel", new[] { "Level1RedPanel", "Level2RedPanel" } },
    };

    /// <summary>
    /// Starting with exactly the price proves that the limit is inclusive and that the full price
    /// is taken, since 0 must remain. Rows for level 3 also start from a level value of 0 and end
    /// at 2, so the buy writes the level outright and does not count up from the one before.
    /// </summary>
    [Theory]
    [MemberData(nameof(Buys))]
    public void A_buy_at_exactly_its_price_changes_the_record_switches_panels_saves_and_rings(
        string op, int price, string field, int after, string shown, string[] hidden)
    {
        using var m = MenuSession.Open(g => g.Crystals = price);
        // Show the panels the buy hides, so hiding them is seen.
        foreach (var h in hidden) m.Host.Find(h).SetActive(true);
        // A panel may already be visible when the scene starts, as the level-1 panels are, so it
        // is hidden first; otherwise its check could pass without the buy doing anything.
        m.Host.Find(shown).SetActive(false);
        // Opening the session may flush as well, so the count is taken just before the press and
        // must rise by exactly one.
        var flushes = m.Host.Prefs.FlushCount;

        m.Press(op);

        Assert.Equal(after, Field(m.Record, field));
        Assert.Equal(0, m.Record.Crystals);
        Assert.True(m.Shown(shown));
        Assert.All(hidden, h => Assert.False(m.Shown(h), h));
        Assert.True(m.Shown("PurchaseCompletePanel"));
        Assert.False(m.Shown("NotEnoughPanel"));
        Assert.Equal(flushes + 1, m.Host.Prefs.FlushCount);
        Assert.Equal(after, m.Host.Prefs.GetInt(field, -1));
        Assert.Equal(0, m.Host.Prefs.GetInt("Crystals", -1));
        // Just the first five letters are compared, so any sound whose name begins with "money"
        // passes, but there must be exactly one. A name shorter than five letters would throw.
        Assert.Equal(new[] { "money" }, m.Sounds.Select(c => c[..5]));
    }

    [Theory]
    [MemberData(nameof(Buys))]
    public void A_buy_one_crystal_short_only_shows_not_enough(
        string op, int price, string field, int after, string shown, string[] hidden)
    {
        using var m = MenuSession.Open(g => g.Crystals = price - 1);
        // The starting visibility differs from panel to panel, so it is recorded here and compared
        // after the press instead of being assumed. The names in a row must be distinct, because
        // ToDictionary throws on a repeated key.
        var panels = hidden.Append(shown).ToDictionary(n => n, m.Shown);
        var flushes = m.Host.Prefs.FlushCount;

        m.Press(op);

        Assert.True(m.Shown("NotEnoughPanel"));
        Assert.False(m.Shown("PurchaseCompletePanel"));
        Assert.Equal(price - 1, m.Record.Crystals);
        Assert.NotEqual(after, Field(m.Record, field));
        Assert.All(panels, p => Assert.Equal(p.Value, m.Shown(p.Key)));
        // No flush and no key for the field: a refused buy must not save at all, not even
        // unchanged values.
        Assert.Equal(flushes, m.Host.Prefs.FlushCount);
        Assert.False(m.Host.Prefs.HasKey(field));
        Assert.Empty(m.Sounds);
    }

    /// <summary>
    /// The lock starts at 1 and must end at 2, which tells adding one from setting the value to 1;
    /// the main table, starting from 0, cannot see that difference.
    /// </summary>
    [Theory]
    [InlineData("BuyCrossBowEarly", "CrossbowLock")]
    [InlineData("BuyGoldTowerEarly", "MoneyTowerLock")]
    [InlineData("BuyFlameTowerEalry", "FireLock")]
    [InlineData("BuyRedTowerEarly", "RedLock")]
    public void An_unlock_adds_one_so_an_unlocked_kind_goes_to_two_and_leaves_higher_levels_alone(string op, string lockField)
    {
        using var m = MenuSession.Open(g =>
        {
            // Covers the dearest unlock in these rows, 5000, so that a lack of crystals cannot be
            // the reason for a failure.
            g.Crystals = 10_000;
            SetField(g, lockField, 1);
        });
        // Collects the level-2 and level-3 panels among the shop's direct children. Both spellings
        // are needed because the longbow panels begin with a small letter. The slice takes six
        // characters, so a child with a shorter name would throw here.
        var higher = m.Menu.Shop.GameObject.Children.Where(c => c.Name[..6] is "Level2" or "Level3" or "level2" or "level3").ToList();
        // They are switched on first, so an unlock that wrongly reset the higher levels would be
        // seen hiding them.
        foreach (var p in higher) p.SetActive(true);

        m.Press(op);

        Assert.Equal(2, Field(m.Record, lockField));
        Assert.Equal(2, m.Host.Prefs.GetInt(lockField));
        // Eight kinds with two higher panels each make 16. Without this count, an empty list would
        // let the next check pass unnoticed.
        Assert.Equal(16, higher.Count);
        Assert.All(higher, p => Assert.True(p.ActiveSelf, p.Name));
    }

    // Lock value, level value, then which of the lock panel and the three level panels are shown after set-up.
    // The scene starts with the lock panel and the level-1 panel shown.
    [Theory]
    [InlineData(0, 2, true, true, false, false)]    // locked: scene state whatever the level
    [InlineData(-1, 1, true, true, false, false)]
    [InlineData(1, 0, false, true, false, false)]
    [InlineData(1, 1, false, false, true, false)]
    [InlineData(2, 2, false, false, false, true)]   // any value above 0 counts as unlocked
    [InlineData(5, 1, false, false, true, false)]
    [InlineData(1, 3, false, true, false, false)]   // a level value outside 0..2 leaves the level panels alone
    [InlineData(1, -1, false, true, false, false)]
    public void The_set_up_shows_each_kind_by_its_lock_and_level_values(int lockValue, int level, bool locked, bool l1, bool l2, bool l3)
    {
        // The lock and level fields of the seven kinds that have a lock, in matching order. The
        // archers are missing because they have a level value only, and get their own theory
        // below.
        var locks = new[] { "CrossbowLock", "LongbowLock", "MoneyTowerLock", "FreezeLock", "FireLock", "LightningLock", "RedLock" };
        var levels = new[] { "CrossbowTower", "LongbowTower", "moneyTower", "FreezeTower", "FlameTower", "ShockTower", "RedTower" };
        using var m = MenuSession.Open(g =>
        {
            foreach (var f in locks) SetField(g, f, lockValue);
            foreach (var f in levels) SetField(g, f, level);
            g.LevelCompleted = 1; // no unlock by progress
        });
        foreach (var k in MenuFixture.LockableKinds)
        {
            Assert.Equal(locked, m.Shown(k.Lock));
            // The level value is one less than the number of its panel: with lock 1 and level 1
            // the level-2 panel alone is shown. Comparing the three as one array also catches two
            // panels being visible together.
            Assert.Equal(new[] { l1, l2, l3 }, new[] { m.Shown(k.L1), m.Shown(k.L2), m.Shown(k.L3) });
        }
    }

    /// <summary>
    /// Values 0, 1 and 2 select panels 1, 2 and 3. A 7 matches none of them, so set-up switches
    /// nothing and the level-1 panel stays as the scene has it, which is why the first and last
    /// rows expect the same.
    /// </summary>
    [Theory]
    [InlineData(0, true, false, false)]
    [InlineData(1, false, true, false)]
    [InlineData(2, false, false, true)]
    [InlineData(7, true, false, false)]  // the scene's state
    public void The_archer_panels_follow_its_level_value_alone(int archer, bool l1, bool l2, bool l3)
    {
        using var m = MenuSession.Open(g => g.ArcherTown = archer);
        Assert.Equal(new[] { l1, l2, l3 }, new[] { m.Shown("Level1ArcherPanel"), m.Shown("Level2ArcherPanel"), m.Shown("Level3ArcherPanel") });
    }

    [Fact]
    public void Opening_the_shop_sets_its_slide_trigger_at_every_press_and_clicks()
    {
        using var m = MenuSession.Open();
        m.Press("OpenUpgradeShop");
        m.Press("OpenUpgradeShop");
        // The count rises at each press, so the button fires the trigger again whether the shop is
        // open or closed.
        Assert.Equal(2, m.Menu.ShopAnimator.TriggerCounts["UpgradeShopSwitch"]);
        Assert.Equal(new[] { "click", "click" }, m.Sounds);
    }

    [Fact]
    public void A_second_shop_is_neither_remembered_nor_removed()
    {
        using var m = MenuSession.Open();
        // The static instance is read before the second shop exists, so the later comparison shows
        // whether it was replaced.
        var first = Upgrades.UpgradeTowerMenu.instance;
        var second = m.Host.Scene!.Create("SecondShop").AddComponent<Upgrades.UpgradeTowerMenu>();
        // Gives the second component a frame to start up, and with it the chance to take over the
        // instance or be removed.
        m.Host.Frame();
        Assert.Same(m.Menu.Shop, first);
        Assert.Same(first, Upgrades.UpgradeTowerMenu.instance);
        // The newcomer has to stay alive: the first shop keeps the static reference, but the later
        // one is not destroyed as a duplicate.
        Assert.True(second.IsAlive);
    }
}
