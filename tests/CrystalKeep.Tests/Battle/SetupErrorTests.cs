/*
 * Checks that level values which would stall or break a battle are reported when the level is set
 * up, and that the spawner copes with missing templates while a battle runs. Faults go in through
 * the fixture's Controller hook, which runs after the defaults, so a case differs from a working
 * level only in what it changes. Reports are read from the host's log by their "set-up error:"
 * prefix; the spawn tests read a SpawnLog instead.
 */
using CrystalKeep.Battle;
using CrystalKeep.Platform;
using static CrystalKeep.Tests.Battle.BattleFixture;

namespace CrystalKeep.Tests.Battle;

public class SetupErrorTests
{
    /// <summary>
    /// Applies one named fault to the fixture's working level of two templates. A name without a
    /// case changes nothing, and the test then fails for want of a report.
    /// </summary>
    private static void Break(GameplayController c, string fault)
    {
        switch (fault)
        {
            case "wave size": c.TotalEnemies = 0; break;
            case "cap": c.TotalAllowedEnemies = 0; break;
            case "batch": c.enemiesPerSpawn = 0; break;
            case "kinds": c.totalWaves = 4; break;   // widens after waves 0 and 2: three kinds
            case "empty kind": c.enemies[1] = null; break;
            // The wave size is made valid here so that the two templates, short of the 25 needed,
            // are the only fault.
            case "sequential": c.IsLastLevel = true; c.TotalEnemiesPerWave = 2; break;
            // Fills the list to 2 + 23 = 25 templates so that the count passes and only the unset
            // TotalEnemiesPerWave is left to report.
            case "sequential size": c.IsLastLevel = true; c.enemies = c.enemies.Concat(Enumerable.Repeat(c.enemies[0], 23)).ToArray(); break;
            case "no path": c.waypoints = null; break;
            case "empty waypoint": c.waypoints![1] = null; break;
            case "no second path": c.isThereTwoPaths = true; c.waypoints1 = null; break;
            case "no exit": c.exitPoint = null; break;
            case "no spawn point": c.SpawnPoint = null; break;
        }
    }

    [Theory]
    [InlineData("wave size", "TotalEnemies is 0; a wave without enemies never ends")]
    [InlineData("cap", "TotalAllowedEnemies is 0")]
    [InlineData("batch", "enemiesPerSpawn is 0; the spawner makes no enemy")]
    [InlineData("kinds", "enemies has 2 entries but the last wave draws from the first 3")]
    [InlineData("empty kind", "enemies[1] is empty")]
    [InlineData("sequential", "enemies has 2 entries but the sequential spawner sends 25 kinds")]
    [InlineData("sequential size", "TotalEnemiesPerWave is 0; the sequential spawner makes no enemy")]
    [InlineData("no path", "waypoints is not set")]
    [InlineData("empty waypoint", "waypoints[1] is empty")]
    [InlineData("no second path", "waypoints1 is not set")]
    [InlineData("no exit", "exitPoint is not set")]
    [InlineData("no spawn point", "SpawnPoint is not set")]
    public void Level_values_that_would_hang_or_break_a_battle_are_reported_once_with_scene_and_field(string fault, string message)
    {
        using var host = Host(new BattleOptions { SceneIndex = 4, Controller = c => Break(c, fault) });
        // Single also fails on a second line, so one fault must not set off reports about other
        // fields.
        var line = Assert.Single(host.Log.Lines, l => l.StartsWith("set-up error:"));
        Assert.StartsWith("set-up error: scene 4 'fixture level': GameplayController on 'Battle': ", line);
        Assert.Contains(message, line);

        // Loading the level again does not repeat it.
        Controller.ReturnToMenu();
        host.Frame();
        // Loading builds the scene anew and applies the fault again, so the level is as broken as
        // before and only the repeat of the report is held back.
        host.LoadScene(4);
        host.Frame();
        Assert.Single(host.Log.Lines, l => l.StartsWith("set-up error:"));
    }

    [Fact]
    public void Values_that_presets_replace_or_that_no_wave_reaches_are_not_reported()
    {
        using var arcade = Host(new BattleOptions { SceneIndex = 97, Controller = c => { c.ArcadeMode = true; c.Easy = true; c.TotalEnemies = 0; c.TotalAllowedEnemies = 0; } });
        AssertNoErrors(arcade);
        // Disposed before the next host is made, because the battle controller is a static
        // instance both hosts would share.
        arcade.Dispose();
        // With a single wave the number of kinds never widens, so one template is enough, and the
        // cap of 0 does not count either.
        using var oneWave = Host(new BattleOptions { Controller = c => { c.totalWaves = 0; c.TotalAllowedEnemies = 0; c.enemies = new[] { c.enemies[0] }; } });
        AssertNoErrors(oneWave);
    }

    [Fact]
    public void After_a_loss_the_kinds_keep_widening_but_the_spawner_draws_only_from_the_templates_there_are()
    {
        var spawns = new SpawnLog();
        // One life makes the first escape lose the battle, with most of the 12 enemies still to
        // come.
        using var host = Host(new BattleOptions { Spawns = spawns, Controller = c => { c.HowManyLifPoints = 1; c.TotalEnemies = 12; c.waitingTime = 0.3f; } });
        host.PressButton("PlayButton");
        Assert.True(host.RunUntil(() => Controller.totalEscaped >= 6, 30));
        Assert.Equal(GameStatus.gameover, Controller.currentState);
        // More kinds than the two templates, which is what gives the name check below its meaning.
        Assert.True(Controller.NumberOfEnemies > 2);
        // The spawner finishes its wave after the loss, so later draws are covered too.
        Assert.True(host.RunUntil(() => spawns.Entries.Count == 12, 30));
        Assert.All(spawns.Names, n => Assert.Contains(n, new[] { "Goblin0", "Goblin1" }));
        AssertNoErrors(host);
    }

    [Fact]
    public void An_empty_template_slot_is_skipped_and_the_wave_still_gets_its_enemies()
    {
        var spawns = new SpawnLog();
        // Slot 0 is empty, so the only wave can be filled from slot 1 alone.
        using var host = Host(new BattleOptions
        {
            Spawns = spawns,
            KillZone = true,
            Controller = c => { c.ChangeNumberOfEnemies = 2; c.enemies[0] = null; c.totalWaves = 0; c.TotalEnemies = 4; c.waitingTime = 0.5f; },
        });
        host.PressButton("PlayButton");
        Assert.True(host.RunUntil(() => Controller.currentState == GameStatus.win, 60));
        // A draw that hits the empty slot must not use up one of the wave's four enemies, or fewer
        // than four would be made.
        Assert.Equal(4, spawns.Entries.Count);
        Assert.All(spawns.Names, n => Assert.Equal("Goblin1", n));
    }
}
