/*
 * Runs the game headless to check that progress passes between the preference store and
 * GameManager's int fields without loss. Loading scene 0 adds a GameManager that takes its values
 * from the host's store; the tests reach it through the static GameManager.instance, so they load
 * that scene before touching it. Changes stay in the fields until saveGameData, or the engine's
 * shutdown, writes them to the store and flushes. The tests that need a restart put the store on a
 * file in a temporary directory and open that file again with a new PreferenceStore.
 */
using CrystalKeep.Platform;
using CrystalKeep.Progress;

namespace CrystalKeep.Tests.Progress;

public class GameManagerTests
{
    /// <summary>
    /// The int field names of GameManager, which double as the store's keys, in declaration order.
    /// Spelling and case matter, as in ArcherTown and moneyTower, because the tests look up both
    /// fields and saved values by these strings.
    /// </summary>
    private static readonly string[] Keys =
    {
        "FreezeTower", "FlameTower", "ShockTower", "RedTower", "ArcherTown", "CrossbowTower", "LongbowTower", "moneyTower",
        "CrossbowLock", "LongbowLock", "FreezeLock", "FireLock", "LightningLock", "RedLock", "MoneyTowerLock",
        "Crystals", "RegionCompleted", "LevelCompleted", "Despawn", "GuildMaster", "EndGameMessage",
        "ArcadeLvl1", "ArcadeLvl2", "ArcadeLvl3", "ArcadeLvl4", "ArcadeLvl5", "ArcadeLvl6", "ArcadeLvl7", "ArcadeLvl8",
        "ArcadeLvl9", "ArcadeLvl10", "PlusEnergy", "Twitter",
    };

    /// <summary>
    /// Scene 0 adds a new GameManager each time it is loaded, while scene 1 has none, so going 0,
    /// 1, 0 tests what happens when a second one meets the first.
    /// </summary>
    private static HeadlessHost Host(PreferenceStore prefs) => new(new HeadlessOptions
    {
        Prefs = prefs,
        RegisterScenes = m =>
        {
            m.Register(0, "menu", s => s.Create("Progress").AddComponent<GameManager>());
            m.Register(1, "level", s => s.Create("Level"));
        },
    });

    [Fact]
    public void Fields_are_the_33_keys_in_declared_order()
    {
        // Only public instance fields of type int count as part of the record. The sequences are
        // compared element by element, so a field that is added, dropped, renamed or moved fails
        // here until Keys follows.
        var fields = typeof(GameManager).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance)
            .Where(f => f.FieldType == typeof(int)).Select(f => f.Name);
        Assert.Equal(Keys, fields);
    }

    [Fact]
    public void A_fresh_store_reads_zero_except_plus_energy()
    {
        using var host = Host(PreferenceStore.InMemory());
        host.LoadScene(0);
        var gm = GameManager.instance!;
        foreach (var key in Keys)
        {
            var value = (int)typeof(GameManager).GetField(key)!.GetValue(gm)!;
            // With nothing stored, PlusEnergy has to start at 1 and the other 32 fields at 0.
            Assert.Equal(key == "PlusEnergy" ? 1 : 0, value);
        }
    }

    [Fact]
    public void Save_writes_every_key_unchanged_and_leaves_muted_to_its_owner()
    {
        var prefs = PreferenceStore.InMemory();
        // A value already in the store before the scene loads, to show that loading and saving
        // pass 5 through unchanged.
        prefs.SetInt("FreezeLock", 5);
        // Muted is not one of GameManager's keys, so a save must neither drop nor alter it.
        prefs.SetInt("Muted", 1);
        using var host = Host(prefs);
        host.LoadScene(0);
        var gm = GameManager.instance!;
        Assert.Equal(5, gm.FreezeLock);
        gm.Crystals = 40;
        gm.saveGameData();
        var first = prefs.Snapshot();
        // Saving again with no change in between must give an identical snapshot, so a save may
        // not add to or convert what it wrote before.
        gm.saveGameData();
        Assert.Equal(first, prefs.Snapshot());
        // Expects the 33 keys plus Muted, 34 in all, sorted by ordinal comparison as the snapshot
        // lists them. The save therefore writes the keys whose value is still the default too.
        Assert.Equal(Keys.OrderBy(k => k, StringComparer.Ordinal).Append("Muted").OrderBy(k => k, StringComparer.Ordinal), first.Keys);
        Assert.Equal(5, first["FreezeLock"]);
        Assert.Equal(40, first["Crystals"]);
        Assert.Equal(1, first["Muted"]);
        // One flush for each saveGameData call; the SetInt calls above add none.
        Assert.Equal(2, prefs.FlushCount);
    }

    [Fact]
    public void Reloading_the_menu_keeps_the_first_store_and_its_unsaved_changes()
    {
        using var host = Host(PreferenceStore.InMemory());
        host.LoadScene(0);
        var first = GameManager.instance!;
        first.Crystals = 77; // not saved
        host.LoadScene(1);
        host.LoadScene(0);
        // The second load of scene 0 adds another GameManager, yet the first must remain the
        // instance and be the only one found. Were it replaced, the unsaved 77 would give way to
        // the store's value.
        Assert.Same(first, GameManager.instance);
        Assert.Equal(77, GameManager.instance!.Crystals);
        Assert.Single(host.Engine.FindAll<GameManager>());
    }

    [Fact]
    public void The_record_survives_a_restart_through_the_file()
    {
        var dir = Directory.CreateTempSubdirectory("ck-progress-");
        try
        {
            var path = Path.Combine(dir.FullName, "prefs.txt");
            // The braces end the first host before the second opens the same path, so the second
            // run has only the file to read from.
            using (var host = Host(new PreferenceStore(path)))
            {
                host.LoadScene(0);
                GameManager.instance!.LevelCompleted = 9;
                host.Prefs.SetInt("Muted", 1);   // as the music button writes it: no flush of its own
                // The save flushes the whole store, which is how the Muted value set just before
                // reaches the file as well.
                GameManager.instance.saveGameData();
            }
            using (var host = Host(new PreferenceStore(path)))
            {
                host.LoadScene(0);
                Assert.Equal(9, GameManager.instance!.LevelCompleted);
                Assert.Equal(1, host.Prefs.GetInt("Muted", 0));
            }
        }
        finally
        {
            dir.Delete(true);
        }
    }
}

public class GameManagerExitTests
{
    [Fact]
    public void Ending_the_run_saves_what_the_screen_shows_once_and_lets_the_next_run_write()
    {
        var dir = Directory.CreateTempSubdirectory("ck-exit-");
        try
        {
            var path = Path.Combine(dir.FullName, "prefs.txt");
            var prefs = new PreferenceStore(path);
            // The test never disposes prefs itself, so the host has to let go of the file for the
            // next store to be writable.
            using (var host = new HeadlessHost(new HeadlessOptions
            {
                Prefs = prefs,
                RegisterScenes = m => m.Register(0, "menu", s => s.Create("Progress").AddComponent<GameManager>()),
            }))
            {
                host.LoadScene(0);
                GameManager.instance!.Crystals = 50; // counted after a win, not yet saved
                host.Prefs.SetInt("Muted", 1);
                // No saveGameData call comes first: the shutdown itself must save the 50 crystals.
                // The second call must do nothing more, which the flush count of 1 proves.
                host.Engine.Shutdown();
                host.Engine.Shutdown();
                Assert.Equal(1, prefs.FlushCount); // the record's save, which flushes the mute flag too; only once
            }

            using var next = new PreferenceStore(path);
            // ReadOnly would be true if the ended run still held the writer's lock on the file.
            Assert.False(next.ReadOnly);
            Assert.Equal(50, next.GetInt("Crystals"));
            Assert.Equal(1, next.GetInt("PlusEnergy"));
            Assert.Equal(1, next.GetInt("Muted"));
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [Fact]
    public void Closing_on_the_victory_screen_keeps_the_crystals_it_shows()
    {
        var dir = Directory.CreateTempSubdirectory("ck-victory-");
        try
        {
            var path = Path.Combine(dir.FullName, "prefs.txt");
            var prefs = new PreferenceStore(path, _ => { });
            // Starts from 20 stored crystals, the base for the 26 expected on the victory screen.
            foreach (var (key, value) in new[] { ("PlusEnergy", 2), ("LevelCompleted", 5), ("Crystals", 20), ("FreezeTower", 3), ("FlameTower", 3), ("ShockTower", 3) })
                prefs.SetInt(key, value);
            prefs.Flush();
            // With no further waves and a single enemy, one kill wins the level. The enemy's
            // reward is 0, so the kill does not disturb the energy the test sets by hand.
            var level = new Battle.BattleOptions
            {
                SceneIndex = 5,
                Controller = c =>
                {
                    c.totalWaves = 0;
                    c.TotalEnemies = 1;
                },
                Enemy = (e, _) => e.RewardAmount = 0,
            };
            string shown;
            using (var host = new HeadlessHost(new HeadlessOptions
            {
                Prefs = prefs,
                RegisterScenes = m =>
                {
                    m.Register(0, "menu", Battle.BattleFixture.BuildMenu);
                    m.Register(5, "level", s => Battle.BattleFixture.Build(s, level));
                },
            }))
            {
                host.LoadScene(5);
                host.Frame();
                host.PressButton("PlayButton");
                host.Frame();
                // Set just before the kill, since the energy left at the win is turned into
                // crystals.
                Battle.BattleFixture.Controller.totalEnergy = 350;
                Battle.BattleFixture.KillAll();
                // The three crystals of the win and the energy's are counted up on the victory screen.
                host.Step(8);
                Assert.True(host.IsShown("winPanel"));
                shown = host.LabelText("CrystalText");
                // 20 stored, 3 for the win and 3 for the 350 energy make 26.
                Assert.Equal("26", shown);
                host.Engine.Shutdown(); // the window closed here
            }

            using var next = new PreferenceStore(path, _ => { });
            // Compares the file with the label's text, so what was saved is exactly what the
            // player last saw.
            Assert.Equal(shown, next.GetInt("Crystals").ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        finally
        {
            dir.Delete(true);
        }
    }
}
