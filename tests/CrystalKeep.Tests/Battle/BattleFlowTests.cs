/*
 * Plays whole battles through the headless host and checks the controller's state, the labels and
 * panels on screen, the clips played and the saved preferences. A test usually builds a level with
 * Host, presses PlayButton to start a wave, runs frames until the wave is over, and then reads the
 * outcome. The same button starts a wave, retries a lost level or leaves a won one, depending on
 * currentState. Scene switches and enemy spawns need frames to take effect, so the Frame and
 * RunUntil calls between a press and its checks are part of the scenario.
 */
using CrystalKeep.Battle;
using CrystalKeep.Platform;
using CrystalKeep.Towers;
using static CrystalKeep.Tests.Battle.BattleFixture;

namespace CrystalKeep.Tests.Battle;

/// <summary>
/// Controller and Store look up static instances, so a test has to build its Host before it uses
/// either. A local such as gc keeps pointing at the controller it was read from, even after a scene
/// load has put a new one in place.
/// </summary>
public class BattleFlowTests
{
    /// <summary>
    /// Counts over the host's whole play list, so the result is a running total since the host was
    /// built and not the plays of the latest wave.
    /// </summary>
    private static int Plays(HeadlessHost host, string clip) => host.PlayedClips.Count(c => c == clip);

    /// <summary>
    /// LevelCompleted equals the scene index, 5, which makes this the newest open level, so the win
    /// pays at 100 energy per crystal and raises the record to 6. The kill zone lies across path
    /// 1's first leg and its damage of 1000 far exceeds the templates' health, so no enemy reaches
    /// the exit.
    /// </summary>
    [Fact]
    public void A_battle_runs_from_start_through_its_waves_to_a_win_and_back_to_the_menu()
    {
        using var host = Host(new BattleOptions { SceneIndex = 5, KillZone = true }, p => p.SetInt("LevelCompleted", 5));
        var gc = Controller;

        Assert.Equal(GameStatus.Play, gc.currentState);
        Assert.Equal("Start!", host.LabelText("PlayText"));
        Assert.Equal("Get Comfy and Press start", host.LabelText("CurrentWave"));
        Assert.Equal("0/10", host.LabelText("LifeText"));
        Assert.Equal("", host.LabelText("TotalEnergy"));   // a campaign level writes the energy first at the start
        Assert.True(host.IsShown("PlayButton"));
        Assert.False(host.IsShown("AddMoneyButton1"));
        // IsGameOver means that no wave is running, so it is also true before the first press and
        // between waves. Waiting for it makes sense only after a press has turned it false.
        Assert.True(gc.IsGameOver);

        var waveSizes = new List<int>();
        // The fixture's totalWaves of 2 is the index of the last wave, counted from 0, which gives
        // three waves and the label "Wave 1 / 3".
        for (var wave = 1; wave <= 3; wave++)
        {
            host.PressButton("PlayButton");
            Assert.Equal($"Wave {wave} / 3", host.LabelText("CurrentWave"));
            Assert.False(host.IsShown("PlayButton"));
            Assert.False(host.IsShown("WaveCompleted"));
            Assert.True(host.IsShown("AddMoneyButton1"));
            Assert.False(gc.IsGameOver);
            if (wave == 1) Assert.Equal("300", host.LabelText("TotalEnergy"));   // 200 and the starting bonus
            // Read after the press, when the size for this wave is settled. It starts at the
            // fixture's 3 and grows by 1 and then by 2, giving 3, 4 and 6, the 13 kills that the
            // energy sum below relies on.
            waveSizes.Add(gc.TotalEnemies);

            Assert.True(host.RunUntil(() => gc.IsGameOver, 60));
            Assert.Equal(gc.TotalEnemies, gc.totalKilled);
            if (wave < 3)
            {
                Assert.Equal(GameStatus.Next, gc.currentState);
                Assert.Equal($"Start Wave: {wave + 1}", host.LabelText("PlayText"));
                Assert.Equal("Get Ready for the next wave", host.LabelText("CurrentWave"));
                Assert.True(host.IsShown("WaveCompleted"));
                Assert.True(host.IsShown("PlayButton"));
                // Plays is a running total, so one sound per finished wave makes it equal to the
                // wave number.
                Assert.Equal(wave, Plays(host, "wave"));
            }
        }
        Assert.Equal(new[] { 3, 4, 6 }, waveSizes);

        // Won: 300 + 13 kills x 10 = 430 energy; 3 crystals, then 4 more at 100 each.
        Assert.Equal(GameStatus.win, gc.currentState);
        Assert.Equal("Collect and leave!", host.LabelText("PlayText"));
        Assert.Equal("You win! Upgrade your towers, if you can...", host.LabelText("CurrentWave"));
        Assert.True(host.IsShown("winPanel"));
        Assert.Equal("100", host.LabelText("EnergyForCrystals"));
        Assert.False(host.IsShown("PlayButton"));
        Assert.Equal(1, Plays(host, "completed"));
        Assert.Equal(430, gc.totalEnergy);

        // PlayButton stays hidden while the energy is turned into crystals, so its return marks
        // the end of the count. Of the 430 energy, four lots of 100 are spent and 30 is left,
        // being less than the price of one more crystal.
        Assert.True(host.RunUntil(() => host.IsShown("PlayButton"), 20));
        Assert.True(host.IsShown("x2AdButton"));
        Assert.Equal("7", host.LabelText("TotalRoundCrystalText"));
        Assert.Equal("7", host.LabelText("CrystalText"));
        Assert.Equal("30", host.LabelText("TotalEnergy"));
        Assert.Equal(0, host.Prefs.GetInt("Crystals"));   // counted, not yet saved

        host.PressButton("PlayButton");
        host.Frame();
        // Store is still readable with the menu loaded, although the menu scene creates no
        // GameManager, so the progress store outlives the level. The press that leaves the level
        // is also what writes the level record and the crystals to the preferences.
        Assert.Equal(0, host.Engine.Scenes.ActiveIndex);
        Assert.NotNull(host.TryFind("MenuMarker"));
        Assert.Equal(6, Store.LevelCompleted);
        Assert.Equal(6, host.Prefs.GetInt("LevelCompleted"));
        Assert.Equal(7, host.Prefs.GetInt("Crystals"));
        AssertNoErrors(host);
    }

    /// <summary>
    /// No kill zone is set, so the enemies walk to the exit and use up the life points. Scene 102
    /// follows from 97 + 3 x (2 - 1) + 2, and the level code -6 is -3 times the stage.
    /// </summary>
    [Theory]
    [InlineData(7, false, false)]
    [InlineData(102, true, true)]    // arcade stage 2, hard: retries its own scene
    public void A_lost_battle_shows_retry_and_the_press_reloads_the_level(int sceneIndex, bool arcade, bool hard)
    {
        using var host = Host(new BattleOptions
        {
            SceneIndex = sceneIndex,
            Controller = c =>
            {
                c.ArcadeMode = arcade;
                c.Hard = hard;
                if (arcade) c.CurrentLevel = -6;
                c.HowManyLifPoints = 2;
            },
        });
        var gc = Controller;
        host.PressButton("PlayButton");
        Assert.True(host.RunUntil(() => gc.currentState == GameStatus.gameover, 60));
        Assert.Equal("Retry?", host.LabelText("PlayText"));
        Assert.Equal("i've Been Programmed to say 'You Suck' ... sorry", host.LabelText("CurrentWave"));
        Assert.True(host.IsShown("PlayButton"));
        // Read from the controller and not taken as 2, because the hard arcade preset replaces the
        // configured value with 10. The label is therefore "2/2" in the campaign row and "10/10"
        // in the arcade row.
        var lifePoints = gc.HowManyLifPoints;
        Assert.Equal($"{lifePoints}/{lifePoints}", host.LabelText("LifeText"));

        host.PressButton("PlayButton");
        host.Frame();   // the switch
        host.Frame();   // the new level's set-ups
        Assert.Equal(sceneIndex, host.Engine.Scenes.ActiveIndex);
        // The scene index alone can't show a reload, since it is the same before and after. A
        // different controller instance proves that the level was built anew.
        Assert.NotSame(gc, Controller);
        Assert.Equal(GameStatus.Play, Controller.currentState);
        Assert.Equal("Start!", host.LabelText("PlayText"));
        AssertNoErrors(host);
    }

    /// <summary>
    /// With totalWaves 0 there is a single wave, here of 4 enemies against 2 life points. The
    /// second escape loses the battle while two enemies are still to come.
    /// </summary>
    [Fact]
    public void The_game_over_sound_plays_once_and_later_escapes_show_the_menu_again()
    {
        using var host = Host(new BattleOptions { Controller = c => { c.HowManyLifPoints = 2; c.TotalEnemies = 4; c.totalWaves = 0; } });
        var gc = Controller;
        host.PressButton("PlayButton");
        Assert.True(host.RunUntil(() => gc.totalEscaped == 2, 60));
        Assert.Equal(GameStatus.gameover, gc.currentState);
        Assert.Equal(1, Plays(host, "gameover"));

        // The spawner and the field go on after a loss.
        Assert.True(host.RunUntil(() => gc.totalEscaped == 4, 60));
        // The remaining escapes must neither turn the loss into another state nor repeat its
        // sound. The label goes on counting past the limit, hence "4/2".
        Assert.Equal(GameStatus.gameover, gc.currentState);
        Assert.Equal("4/2", host.LabelText("LifeText"));
        Assert.Equal(1, Plays(host, "gameover"));
        AssertNoErrors(host);
    }

    /// <summary>
    /// The single enemy's escape finishes the last wave and uses the only life point at once, so
    /// the conditions for a win and for a loss hold together. The loss has to be tested first.
    /// </summary>
    [Fact]
    public void An_escape_that_ends_the_last_wave_and_the_last_life_point_loses()
    {
        using var host = Host(new BattleOptions { Controller = c => { c.HowManyLifPoints = 1; c.TotalEnemies = 1; c.totalWaves = 0; } });
        host.PressButton("PlayButton");
        Assert.True(host.RunUntil(() => Controller.IsGameOver, 30));
        Assert.Equal(GameStatus.gameover, Controller.currentState);
        Assert.False(host.IsShown("winPanel"));
    }

    [Fact]
    public void The_state_rules_take_the_loss_first_then_the_untouched_first_wave_then_the_wave_index()
    {
        using var host = Host();
        var gc = Controller;
        // Sets the fields the decision depends on and calls setCurrentGameState directly, without
        // running frames. The life points are fixed at 3, so an escaped count of 3 loses and 2
        // does not.
        GameStatus Rule(int escaped, int roundEscaped, int killed, int wave, int lastWave)
        {
            gc.totalEscaped = escaped; gc.roundEscaped = roundEscaped; gc.totalKilled = killed;
            gc.WaveNumber = wave; gc.totalWaves = lastWave; gc.HowManyLifPoints = 3;
            gc.setCurrentGameState();
            return gc.currentState;
        }
        // This row would also fit the untouched first wave and the last wave index, so it shows
        // that the loss comes before both. The next two rows differ by one kill, which is enough
        // to turn Play into Next at wave 0.
        Assert.Equal(GameStatus.gameover, Rule(3, 0, 0, 0, 0));
        Assert.Equal(GameStatus.Play, Rule(0, 0, 0, 0, 2));
        Assert.Equal(GameStatus.Next, Rule(0, 0, 1, 0, 2));
        Assert.Equal(GameStatus.Next, Rule(2, 2, 0, 1, 2));
        Assert.Equal(GameStatus.win, Rule(2, 0, 5, 2, 2));
        Assert.Equal(GameStatus.win, Rule(0, 0, 1, 0, 0));   // one wave only
    }

    [Theory]
    [InlineData(false, 5, 5, 6, "100")]   // the newest open level opens the next
    [InlineData(false, 3, 6, 6, "1000")]  // an older level changes nothing and pays less per crystal
    public void A_campaign_win_raises_the_open_levels_only_for_the_newest(bool arcade, int level, int completed, int after, string rate)
    {
        using var host = Host(new BattleOptions { SceneIndex = level, Controller = c => { c.ArcadeMode = arcade; c.totalWaves = 0; c.TotalEnemies = 1; } },
            p => p.SetInt("LevelCompleted", completed));
        WinAndLeave(host);
        Assert.Equal(rate, LastRate);
        Assert.Equal(after, host.Prefs.GetInt("LevelCompleted"));
    }

    /// <summary>
    /// Holds the rate label's text past the scene switch, because the label belongs to the level
    /// and is gone once the menu is loaded. WinAndLeave writes it before the test reads it, and
    /// xUnit runs the tests of one class one after another, so sharing a static field does no harm.
    /// </summary>
    private static string LastRate = "";

    /// <summary>
    /// Needs a level set to one wave of one enemy, since a single round of KillAll must decide the
    /// battle. The frame after the press lets the enemy appear in the controller's list, which is
    /// all that KillAll goes through.
    /// </summary>
    private static void WinAndLeave(HeadlessHost host)
    {
        host.PressButton("PlayButton");
        host.Frame();
        KillAll();
        Assert.Equal(GameStatus.win, Controller.currentState);
        LastRate = host.LabelText("EnergyForCrystals");
        Assert.True(host.RunUntil(() => host.IsShown("PlayButton"), 30));
        host.PressButton("PlayButton");
        host.Frame();
        Assert.Equal(0, host.Engine.Scenes.ActiveIndex);
    }

    [Theory]
    [InlineData(3, "hard", -9, 1)]
    [InlineData(3, "easy", -9, 0)]
    [InlineData(3, "medium", -9, 0)]
    [InlineData(9, "hard", -27, 1)]
    [InlineData(10, "hard", -30, 0)]   // the tenth stage records nothing
    public void An_arcade_win_records_a_completion_only_on_hard(int stage, string difficulty, int code, int recorded)
    {
        // Arcade scenes start at 97 with three per stage, ordered easy, medium, hard: stage 3 on
        // hard is 97 + 6 + 2 = 105, and stage 9 on hard is 123. The tenth stage has the single
        // scene 124.
        var index = stage == 10 ? 124 : 97 + 3 * (stage - 1) + difficulty switch { "easy" => 0, "medium" => 1, _ => 2 };
        using var host = Host(new BattleOptions
        {
            SceneIndex = index,
            Controller = c =>
            {
                c.ArcadeMode = true;
                c.Easy = difficulty == "easy"; c.Medium = difficulty == "medium"; c.Hard = difficulty == "hard";
                c.IslastArcade = stage == 10;
                c.CurrentLevel = code;
                c.totalWaves = 0;
            },
        });
        host.PressButton("PlayButton");
        // Set here and not in the Controller callback, because the arcade presets run while the
        // level is set up and would overwrite it.
        Controller.TotalEnemies = 1;   // the presets' wave sizes are long; one kill decides here
        host.Frame();
        KillAll();
        Assert.True(host.RunUntil(() => host.IsShown("PlayButton"), 60));
        Assert.Equal("1000", host.LabelText("EnergyForCrystals"));
        host.PressButton("PlayButton");
        host.Frame();
        var record = Store;
        var arcade = new[] { record.ArcadeLvl1, record.ArcadeLvl2, record.ArcadeLvl3, record.ArcadeLvl4, record.ArcadeLvl5,
            record.ArcadeLvl6, record.ArcadeLvl7, record.ArcadeLvl8, record.ArcadeLvl9, record.ArcadeLvl10 };
        // The sum over the ten records shows that no other stage was marked, and the next check
        // shows that the right one was. For stage 10 the preference check falls back to
        // ArcadeLvl9, which must stay 0.
        Assert.Equal(recorded, arcade.Sum());
        if (stage <= 9) Assert.Equal(recorded, arcade[stage - 1]);
        Assert.Equal(recorded, host.Prefs.GetInt($"ArcadeLvl{Math.Min(stage, 9)}"));
    }

    /// <summary>
    /// The scene index is 100 in each row, so the flags alone choose the column. In "last+hard" the
    /// hard values apply except for the energy, which is 100 instead of 25.
    /// </summary>
    [Theory]
    [InlineData("easy", 250, 3, 4.0f, 5, 100, 50)]
    [InlineData("medium", 350, 5, 3.0f, 10, 50, 25)]
    [InlineData("hard", 450, 10, 2.0f, 15, 25, 10)]
    [InlineData("easy+hard", 450, 10, 2.0f, 15, 25, 10)]   // a later column wins
    [InlineData("last", 250, 3, 4.0f, 5, 100, 50)]         // the tenth stage starts with 100 whatever the column
    [InlineData("last+hard", 450, 10, 2.0f, 15, 100, 10)]
    public void Arcade_presets_replace_the_scene_values(string flags, int perWave, int addOn, float wait, int size, int energy, int life)
    {
        using var host = Host(new BattleOptions
        {
            SceneIndex = 100,
            Controller = c =>
            {
                c.ArcadeMode = true;
                c.Easy = flags.Contains("easy") || flags == "last";
                c.Medium = flags.Contains("medium");
                c.Hard = flags.Contains("hard");
                c.IslastArcade = flags.Contains("last");
            },
        });
        var gc = Controller;
        // perWave is expected twice, because the preset puts the same number into
        // TotalEnemiesPerWave and TotalAllowedEnemies.
        Assert.Equal((perWave, addOn, wait, size, energy, life, perWave),
            (gc.TotalEnemiesPerWave, gc.AddOnToEachWave, gc.waitingTime, gc.TotalEnemies, gc.totalEnergy, gc.HowManyLifPoints, gc.TotalAllowedEnemies));
        Assert.Equal(energy.ToString(), host.LabelText("TotalEnergy"));
        Assert.Equal($"0/{life}", host.LabelText("LifeText"));
        // The starting size, energy and waiting time are also kept in separate fields, which must
        // match the preset and not the fixture's defaults of 3, 200 and 1.
        Assert.Equal((size, energy, wait), (gc.TotalEnemiesSet, gc.TotalEnegrySet, gc.StartingWaitingTime));
    }

    [Theory]
    [InlineData(false, 0, 1)]
    [InlineData(false, 1, 2)]
    [InlineData(true, 0, 0)]
    public void Locked_tower_kinds_are_hidden_in_campaign_levels_only(bool arcade, int lockValue, int levelCompleted)
    {
        using var host = Host(new BattleOptions { SceneIndex = arcade ? 97 : 1, Controller = c => c.ArcadeMode = arcade },
            p =>
            {
                p.SetInt("LevelCompleted", levelCompleted);
                p.SetInt("CrossbowLock", lockValue);
                p.SetInt("LongbowLock", 2);   // any value above 0 unlocks
                p.SetInt("FreezeLock", lockValue);
                p.SetInt("FireLock", lockValue);
                p.SetInt("LightningLock", lockValue);
                p.SetInt("RedLock", lockValue);
                p.SetInt("MoneyTowerLock", lockValue);
            });
        // LongbowLock is 2 in each row, so LowBowButton is left out of the loop and must be shown
        // even where the other kinds are locked.
        var hidden = !arcade && lockValue == 0;
        foreach (var b in new[] { "CrossBowButton", "FreezeButton", "FireButton", "LightningButton", "RedButton", "MoneyButton" })
            Assert.Equal(!hidden, host.IsShown(b));
        Assert.True(host.IsShown("LowBowButton"));
        Assert.Equal(!arcade && levelCompleted == 1, host.IsShown("Tutorial"));
        Assert.True(host.Engine.MainCamera!.UseOcclusionCulling);
    }

    [Theory]
    [InlineData(1, 300)]
    [InlineData(2, 200)]
    public void The_first_press_removes_placed_towers_frees_their_sites_and_restores_the_energy(int plusEnergy, int energy)
    {
        using var host = Host(prefs: p => p.SetInt("PlusEnergy", plusEnergy));
        var gc = Controller;
        var placement = TowerManager.Instance!;
        var tower = host.Scene!.Create("Tower");
        var site = host.Scene.Create("Site");
        site.Tag = "SpaceFull";
        placement.RegisterTower(tower);
        placement.RegisterBuildSite(site.Add<BoxCollider>(_ => { }));
        // Leaves 130 of the 200, so the expected result can come only from a reset. The press
        // returns to 200 and adds the bonus of 100 when PlusEnergy is 1, but not when it is 2.
        gc.totalEnergy -= 70;   // what the tower cost

        host.PressButton("PlayButton");
        host.Frame();
        Assert.False(tower.IsAlive);
        Assert.Equal("BuildPoint", site.Tag);
        Assert.Equal(energy, gc.totalEnergy);
        Assert.Equal(energy.ToString(), host.LabelText("TotalEnergy"));
        Assert.Equal("0/10", host.LabelText("LifeText"));
    }

    /// <summary>
    /// Fast forward is pressed before pause, so leaving has to undo both the raised speed and the
    /// scale of 0. The 5 crystals tell memory from storage: they remain in Store, while the
    /// preferences still hold 0.
    /// </summary>
    [Fact]
    public void Returning_to_the_menu_saves_nothing_and_runs_the_menu_at_normal_speed()
    {
        using var host = Host(new BattleOptions { Controller = c => c.totalWaves = 0 }, p => p.SetInt("LevelCompleted", 1));
        host.PressButton("PlayButton");
        host.PressButton("FastFowardButton");
        host.PressButton("PauseButton");
        Assert.Equal(0f, host.Engine.Time.Scale);
        var saved = host.Prefs.GetInt("LevelCompleted");
        Store.Crystals += 5;   // counted in memory only
        host.PressButton("ReturnToMenu");
        host.Frame();
        Assert.Equal(0, host.Engine.Scenes.ActiveIndex);
        Assert.Equal(1f, host.Engine.Time.Scale);
        Assert.Equal(saved, host.Prefs.GetInt("LevelCompleted"));
        Assert.Equal(0, host.Prefs.GetInt("Crystals"));
        Assert.Equal(5, Store.Crystals);
    }
}
