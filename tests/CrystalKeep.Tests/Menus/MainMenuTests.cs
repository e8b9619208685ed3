/*
 * Checks the main menu: unlock notices, reminders, the two toggles, the end-game gift, the crystal
 * label and quitting. Most tests open a MenuSession with chosen record values, press buttons by
 * name, and compare the record in memory with the preference store, because several changes are
 * meant to stay unsaved until a later save. Visiting the menu again shows what lasts from one
 * visit to the next. The last two tests build scenes by hand to show that the main menu depends on
 * the level selection being set up before it.
 */
using CrystalKeep.Menus;
using CrystalKeep.Platform;
using CrystalKeep.Progress;

namespace CrystalKeep.Tests.Menus;

public class MainMenuTests
{
    /// <summary>
    /// Reads a record field by name so that the table rows can name their lock. A wrong name or a
    /// field that is not an int throws instead of passing quietly.
    /// </summary>
    private static int Field(GameManager g, string name) => (int)typeof(GameManager).GetField(name)!.GetValue(g)!;
    private static void SetField(GameManager g, string name, int v) => typeof(GameManager).GetField(name)!.SetValue(g, v);

    // Kind by kind: its notice value, lock field, notice, acknowledgement and the shop's lock and level-1 panels.
    public static TheoryData<int, string, string, string, string, string> UnlockRows => new()
    {
        { 2, "MoneyTowerLock", "MoneyUnlocked", "OkMoney", "GoldLock", "Level1GoldPanel" },
        { 3, "CrossbowLock", "CrossBowUnlocked", "OkCrossBow", "crossBowLock", "Level1CrossBowPanel" },
        { 8, "LongbowLock", "LongBowUnlocked", "OkLongBow", "LongBowLock", "level1LongbowPanel" },
        { 13, "FreezeLock", "FreezeUnlocked", "OkFreeze", "FreezeLock", "Level1freezePanel" },
        { 17, "FireLock", "FireUnlocked", "OkFire", "FlameLock", "Level1FlamePanel" },
        { 25, "LightningLock", "LightningUnlocked", "OkLightning", "ShockLock", "Level1ShockPanel" },
        { 31, "RedLock", "RedUnlocked", "OkRed", "RedLock", "Level1RedPanel" },
    };

    /// <summary>
    /// Runs parallel to Locks and Thresholds: the same position means the same kind in all three,
    /// so a new kind must go into each at the same place.
    /// </summary>
    private static readonly string[] Notices =
        { "MoneyUnlocked", "CrossBowUnlocked", "LongBowUnlocked", "FreezeUnlocked", "FireUnlocked", "LightningUnlocked", "RedUnlocked" };
    private static readonly string[] Locks =
        { "MoneyTowerLock", "CrossbowLock", "LongbowLock", "FreezeLock", "FireLock", "LightningLock", "RedLock" };
    private static readonly int[] Thresholds = { 2, 3, 8, 13, 17, 25, 31 };

    [Theory]
    [MemberData(nameof(UnlockRows))]
    public void A_notice_shows_at_its_exact_level_raises_the_lock_unsaved_and_its_acknowledgement_unlocks_the_shop(
        int level, string lockField, string notice, string ok, string shopLock, string shopLevel1)
    {
        using var m = MenuSession.Open(g => g.LevelCompleted = level);

        Assert.True(m.Shown("UnlocksHolder"));
        // Compares the seven flags as one sequence, so the row's notice must show and the other
        // six must not.
        Assert.Equal(Notices.Select(n => n == notice), Notices.Select(m.Shown));
        Assert.Equal(1, Field(m.Record, lockField));
        // The set-up raises the lock from 0 to 1 in memory only; the missing key and the zero
        // flush count prove that nothing was stored.
        Assert.False(m.Host.Prefs.HasKey(lockField));
        Assert.Equal(0, m.Host.Prefs.FlushCount);

        // As a shop that laid out its panels before the raise would show them.
        m.Host.Find(shopLock).SetActive(true);
        m.Host.Find(shopLevel1).SetActive(false);
        m.Press(ok);

        Assert.Equal(2, Field(m.Record, lockField));
        // Acknowledging moves the lock from 1 to 2 and saves it, unlike the raise before it.
        Assert.Equal(2, m.Host.Prefs.GetInt(lockField));
        Assert.False(m.Shown("UnlocksHolder"));
        // The holder is already hidden, so the notice's own flag is read. Left on, it would
        // reappear with the holder.
        Assert.False(m.Host.Find(notice).ActiveSelf);
        Assert.False(m.Shown(shopLock));
        Assert.True(m.Shown(shopLevel1));
        Assert.Equal(new[] { "click" }, m.Sounds);
    }

    // LevelCompleted on the visit: no notice one below or above a notice value, every lock at or past its
    // threshold raised to 1 (97: all seven, no notice).
    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(9)]
    [InlineData(12)]
    [InlineData(30)]
    [InlineData(97)]
    public void Between_notice_values_no_notice_shows_but_every_threshold_reached_raises_its_lock(int level)
    {
        using var m = MenuSession.Open(g => g.LevelCompleted = level);
        Assert.False(m.Shown("UnlocksHolder"));
        Assert.All(Notices, n => Assert.False(m.Host.Find(n).ActiveSelf, n));
        // Turns each threshold into the expected lock value. Level 9 is past 2, 3 and 8, giving 1,
        // 1, 1, 0, 0, 0, 0.
        Assert.Equal(Thresholds.Select(t => level >= t ? 1 : 0), Locks.Select(l => Field(m.Record, l)));
    }

    [Fact]
    public void A_kind_unlocked_before_its_threshold_gets_no_notice_and_keeps_its_lock_value()
    {
        // 8 is exactly the longbow's notice value, so only the lock already standing at 3 can hold
        // the notice back.
        using var m = MenuSession.Open(g => { g.LevelCompleted = 8; g.LongbowLock = 3; });
        Assert.False(m.Shown("LongBowUnlocked"));
        Assert.False(m.Shown("UnlocksHolder"));
        Assert.Equal(3, m.Record.LongbowLock);
    }

    [Fact]
    public void An_unacknowledged_raise_is_saved_by_the_next_save_and_the_next_visit_shows_no_notice()
    {
        using var m = MenuSession.Open(g => g.LevelCompleted = 2);
        Assert.True(m.Shown("MoneyUnlocked"));
        // This press has nothing to do with the money tower, yet its save stores the raised lock
        // too, since a save covers more than the value just changed.
        m.Press("ToggleDespawnon"); // any save
        Assert.Equal(1, m.Host.Prefs.GetInt("MoneyTowerLock"));

        // LevelCompleted is still 2, the exact notice value. The lock is no longer 0, and that
        // alone suppresses the notice.
        m.Visit();
        Assert.False(m.Shown("UnlocksHolder"));
        Assert.Equal(1, m.Record.MoneyTowerLock);
    }

    [Theory]
    [InlineData(0, true)]   // raised to 1 by the level selection's set-up, which runs first
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void The_despawn_message_shows_while_only_level_one_is_open(int levelCompleted, bool shown)
    {
        using var m = MenuSession.Open(g => g.LevelCompleted = levelCompleted);
        Assert.Equal(shown, m.Shown("DespawnMessage"));
        // The button opens the message at any level, even where the set-up left it hidden.
        m.Press("openDespawnMsg");
        Assert.True(m.Shown("DespawnMessage"));
        m.Press("CloseDespawnMsg");
        Assert.False(m.Shown("DespawnMessage"));
    }

    [Theory]
    [InlineData(99, 0, false)]
    [InlineData(100, 0, true)]
    [InlineData(100, 1, false)]
    public void The_upgrade_reminder_shows_from_100_crystals_while_the_archer_is_at_level_one(int crystals, int archer, bool shown)
    {
        // 100 is the lowest amount that triggers the reminder, and an ArcherTown of 0 stands for
        // level one. With 1 the archer is already upgraded and the reminder stays away.
        using var m = MenuSession.Open(g => { g.Crystals = crystals; g.ArcherTown = archer; });
        Assert.Equal(shown, m.Shown("TowerReminder"));
        if (!shown) return;
        m.Press("CloseUpgradeMsg");
        Assert.False(m.Shown("TowerReminder"));
    }

    /// <summary>
    /// Gives the sprite the button currently carries; the fixture's sprites have distinct names, so
    /// comparing names is enough.
    /// </summary>
    private static Sprite? Look(MenuSession m, string button) => m.Host.Get<Button>(button).Image!.Sprite;

    [Theory]
    [InlineData(0, 1, "despawn off", "despawn on")]
    [InlineData(1, 0, "despawn on", "despawn off")]
    [InlineData(5, 0, "despawn off", "despawn off")]
    public void The_despawn_toggle_turns_anything_but_zero_off(int stored, int after, string lookBefore, string lookAfter)
    {
        // Zero becomes 1 and anything else becomes 0. A stored 5 already looks off, so the press
        // changes the value to 0 while the look stays the same.
        using var m = MenuSession.Open(g => g.Despawn = stored);
        Assert.Equal(lookBefore, Look(m, "DepswanToggle")!.Name);

        m.Press("DepswanToggle");
        Assert.Equal(after, m.Record.Despawn);
        // The default of -1 tells a missing key from a stored 0.
        Assert.Equal(after, m.Host.Prefs.GetInt("Despawn", -1));
        Assert.Equal(lookAfter, Look(m, "DepswanToggle")!.Name);

        // The bare toggle switches and saves but leaves the image.
        m.Press("ToggleDespawnon");
        Assert.Equal(after == 0 ? 1 : 0, m.Host.Prefs.GetInt("Despawn", -1));
        Assert.Equal(lookAfter, Look(m, "DepswanToggle")!.Name);
        Assert.Empty(m.Sounds);
    }

    [Theory]
    [InlineData(1, 2, "energy on", "energy off")]
    [InlineData(2, 1, "energy off", "energy on")]
    [InlineData(3, 3, "scene look", "scene look")]   // unknown: stays, is saved, the image is left as it was
    public void The_starting_energy_toggle_swaps_one_and_two_only(int stored, int after, string lookBefore, string lookAfter)
    {
        // With 3 the set-up picks neither energy sprite, so the button keeps the sprite the scene
        // gave it.
        using var m = MenuSession.Open(g => g.PlusEnergy = stored);
        Assert.Equal(lookBefore, Look(m, "EnergyPlusToggle")!.Name);
        // Taken after the set-up, so the check below counts only the flush caused by the press.
        var flushes = m.Host.Prefs.FlushCount;

        m.Press("EnergyPlusToggle");
        Assert.Equal(after, m.Record.PlusEnergy);
        Assert.Equal(after, m.Host.Prefs.GetInt("PlusEnergy", -1));
        Assert.Equal(flushes + 1, m.Host.Prefs.FlushCount);
        Assert.Equal(lookAfter, Look(m, "EnergyPlusToggle")!.Name);

        m.Press("TogglePlusEnergy");
        // A second swap leads back to the start: 1 to 2 to 1. The unknown 3 stays 3 through both
        // presses.
        Assert.Equal(stored, m.Host.Prefs.GetInt("PlusEnergy", -1));
        Assert.Equal(lookAfter, Look(m, "EnergyPlusToggle")!.Name);
    }

    [Fact]
    public void The_end_game_gift_is_paid_once()
    {
        // 97 means all 96 levels are won. The gift is 500, so 7 crystals become 507.
        using var m = MenuSession.Open(g => { g.LevelCompleted = 97; g.Crystals = 7; });
        Assert.True(m.Shown("EndGameMessage"));
        m.Visit();                      // shown at every visit until acknowledged
        Assert.True(m.Shown("EndGameMessage"));

        m.Press("OkEndGameMsg");
        Assert.False(m.Shown("EndGameMessage"));
        Assert.Equal(507, m.Record.Crystals);
        Assert.Equal(1, m.Host.Prefs.GetInt("EndGameMessage"));
        Assert.Equal(507, m.Host.Prefs.GetInt("Crystals"));

        // LevelCompleted is still 97 here; the stored acknowledgement keeps the message hidden and
        // the gift from being paid again.
        m.Visit();
        Assert.False(m.Shown("EndGameMessage"));
        Assert.Equal(507, m.Record.Crystals);
    }

    [Theory]
    [InlineData(96)]
    [InlineData(98)]
    public void The_end_game_message_needs_every_level_won_exactly(int level)
    {
        // One below and one above 97, showing that the test is for equality and not for reaching
        // the value.
        using var m = MenuSession.Open(g => g.LevelCompleted = level);
        Assert.False(m.Shown("EndGameMessage"));
    }

    [Fact]
    public void The_crystal_label_follows_the_record_within_the_frame_of_a_change()
    {
        using var m = MenuSession.Open(g => g.Crystals = 250);
        Assert.Equal("250", m.Host.LabelText("CrystalText"));
        m.Press("BuyArchersLevel2");   // the shop spends 100
        m.Host.Frame();
        Assert.Equal("150", m.Host.LabelText("CrystalText"));
        // The controller's own Crystals must agree with the label: 250 - 100 = 150.
        Assert.Equal(150, m.Menu.Menu.Crystals);
        // A negative amount is displayed as it is, without being limited to zero.
        m.Record.Crystals = -3;
        m.Host.Frame();
        Assert.Equal("-3", m.Host.LabelText("CrystalText"));
    }

    [Fact]
    public void Quit_asks_the_platform_to_close()
    {
        using var m = MenuSession.Open();
        Assert.False(m.Host.Engine.QuitRequested);
        m.Press("Quit");
        Assert.True(m.Host.Engine.QuitRequested);
    }

    [Fact]
    public void The_menu_fixture_keeps_the_set_up_order_and_a_misordered_scene_is_reported()
    {
        using var m = MenuSession.Open();
        // Guards the fixture itself: other menu tests rely on its set-up order.
        Assert.Empty(MenuSceneOrder.Problems(m.Host.Scene!));

        using var host = new HeadlessHost();
        var wrong = host.BuildScene(s =>
        {
            // The main menu is created ahead of the level selection, which is the first reported
            // problem.
            s.Create("Menu").AddComponent<MainMenuController>();
            s.Create("Levels").AddComponent<LevelSelectController>();
            var hidden = s.Create("Shop");
            hidden.AddComponent<Upgrades.UpgradeTowerMenu>();
            // A hidden shop is the second problem: the component is in the scene but its object is
            // switched off.
            hidden.SetActive(false);
        });
        var problems = MenuSceneOrder.Problems(wrong);
        Assert.Equal(2, problems.Count);
        Assert.Contains(problems, p => p.StartsWith("MainMenuController") && p.Contains("before LevelSelectController"));
        Assert.Contains(problems, p => p.StartsWith("UpgradeTowerMenu") && p.Contains("hidden"));
    }

    [Fact]
    public void In_the_wrong_order_a_fresh_record_misses_the_despawn_message_on_its_first_visit()
    {
        // Why the order matters: the main menu reads LevelCompleted before the level selection raises it.
        using var host = new HeadlessHost();
        host.BuildScene(s =>
        {
            s.Create("Progress").AddComponent<GameManager>();
            var msg = s.Create("DespawnMessage");
            msg.SetActive(false);
            // Creation order decides set-up order here. The menu goes first and reads
            // LevelCompleted as 0, which does not count as level one.
            var menu = s.Create("Menu").AddComponent<MainMenuController>();
            menu.DespawnMessage = msg;
            s.Create("Levels").AddComponent<LevelSelectController>();
        });
        host.Frame();
        // By the end of the same frame the level selection has raised the value to 1, too late for
        // the menu's decision, so the message stays hidden.
        Assert.Equal(1, GameManager.instance!.LevelCompleted);
        Assert.False(host.IsShown("DespawnMessage"));
    }
}
