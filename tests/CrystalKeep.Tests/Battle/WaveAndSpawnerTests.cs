/*
 * Checks how the battle controller sizes, times and fills its waves, by playing them on a hosted
 * game. Each test opens a host with its own options, presses the play button, moves game time on
 * with Frame, Step or RunUntil, and then reads the controller or the spawn log. The controller and
 * the lists of enemies come from the static fixture and are read only after Host has set the
 * battle up. A press makes the first batch at once, and a chain of timed steps makes the rest, so
 * many expected counts follow from the waiting time.
 */
using CrystalKeep.Battle;
using CrystalKeep.Platform;
using static CrystalKeep.Tests.Battle.BattleFixture;

namespace CrystalKeep.Tests.Battle;

public class WaveAndSpawnerTests
{
    /// <summary>Starts the next wave as if its menu had been shown, without playing the wave.</summary>
    private static void NextWave()
    {
        // PlayButtonPressed goes by currentState: Next moves on to the following wave, while Play,
        // used further down, starts the battle over at wave 0.
        Controller.currentState = GameStatus.Next;
        Controller.PlayButtonPressed();
    }

    /// <summary>
    /// The campaign rows show the step: 2.0 falls to about 0.95 in seven shortenings, 0.15 each,
    /// and 1.05 falls to 0.90 in one. The last step is taken from above the floor, so the final
    /// value may lie below it.
    /// </summary>
    [Theory]
    [InlineData("hard", 2.0f, 5, 0.99f, 1.0f)]
    [InlineData("medium", 3.0f, 10, 1.49f, 1.5f)]
    [InlineData("easy", 4.0f, 21, 1.89f, 1.91f)]   // 20 steps leave it just above 2.0, so a 21st follows
    [InlineData("campaign", 1.05f, 1, 0.89f, 0.91f)]
    [InlineData("campaign", 2.0f, 7, 0.94f, 0.96f)]
    public void The_spawn_interval_shrinks_per_wave_in_32_bit_steps_until_below_its_floor(
        string mode, float start, int shortenings, float low, float high)
    {
        using var host = Host(new BattleOptions
        {
            SceneIndex = mode == "campaign" ? 1 : 97,
            Controller = c =>
            {
                c.ArcadeMode = mode != "campaign";
                c.Easy = mode == "easy"; c.Medium = mode == "medium"; c.Hard = mode == "hard";
                c.waitingTime = start;
                c.totalWaves = 60;
            },
        });
        var gc = Controller;
        Assert.Equal(start, gc.waitingTime);
        host.PressButton("PlayButton");
        var seen = new List<float> { gc.waitingTime };
        // Forty waves are far more than the 21 shortenings of the longest row, so an interval that
        // kept shrinking past its floor would fail the count. The limit of 60 waves keeps the
        // battle from ending first.
        for (var w = 0; w < 40; w++)
        {
            NextWave();
            // Only changes are stored, so seen holds the starting value plus one entry per
            // shortening, and seen[20] is the interval after exactly 20 of them.
            if (gc.waitingTime != seen[^1]) seen.Add(gc.waitingTime);
        }
        Assert.Equal(shortenings, seen.Count - 1);
        Assert.InRange(seen[^1], low, high);
        if (mode == "easy") Assert.True(seen[20] > 2.0f);
    }

    /// <summary>
    /// Each wave adds its index and a fixed part. Campaign with 3 and no fixed part gives 3, 3+1=4,
    /// 4+2=6, 6+3=9. The easy row ignores the sizes it is given: it starts at 5 and adds 3 more
    /// each time, 5+1+3=9, 9+2+3=14, and its cap of 0 does not hold it back. In the last row
    /// 9+2+3=14 is cut to 10.
    /// </summary>
    [Theory]
    [InlineData("campaign", 3, 0, 100, new[] { 3, 4, 6, 9, 13 })]
    [InlineData("easy", 0, 0, 0, new[] { 5, 9, 14, 20, 27 })]
    [InlineData("campaign", 5, 3, 10, new[] { 5, 9, 10, 10 })]   // capped by TotalAllowedEnemies
    public void Waves_grow_by_their_index_and_the_fixed_part_up_to_the_cap(string mode, int first, int addOn, int cap, int[] sizes)
    {
        using var host = Host(new BattleOptions
        {
            SceneIndex = mode == "campaign" ? 1 : 97,
            Controller = c =>
            {
                c.ArcadeMode = mode != "campaign";
                c.Easy = mode == "easy";
                c.TotalEnemies = first;
                c.AddOnToEachWave = addOn;
                c.TotalAllowedEnemies = cap;
                c.totalWaves = 10;
            },
        });
        host.PressButton("PlayButton");
        // Read after the press, because the easy row's 0 has become 5 by then.
        var got = new List<int> { Controller.TotalEnemies };
        while (got.Count < sizes.Length)
        {
            NextWave();
            got.Add(Controller.TotalEnemies);
        }
        Assert.Equal(sizes, got);

        // A new battle starts from the set-up size again.
        Controller.currentState = GameStatus.Play;
        Controller.PlayButtonPressed();
        Assert.Equal(sizes[0], Controller.TotalEnemies);
        Assert.Equal(0, Controller.WaveNumber);
    }

    [Theory]
    [InlineData(false, new[] { 1, 2, 2, 3, 3, 4, 4 })]   // campaign: after waves 1, 3, 5, ...
    [InlineData(true, new[] { 1, 2, 2, 3, 3, 4, 4, 5, 5, 6, 6, 7, 7, 8, 9 })]   // arcade: and after every wave from the 13th on
    public void The_choice_of_kinds_widens_at_the_end_of_qualifying_waves(bool arcade, int[] kinds)
    {
        using var host = Host(new BattleOptions
        {
            SceneIndex = arcade ? 97 : 1,
            EnemyKinds = 10,
            Controller = c => { c.ArcadeMode = arcade; c.totalWaves = 30; c.TotalEnemies = 1; },
        });
        var gc = Controller;
        var got = new List<int>();
        host.PressButton("PlayButton");
        while (got.Count < kinds.Length)
        {
            // Taken before the wave ends, since the widening happens at its end. So got[w] is the
            // number of kinds open during the wave with zero-based index w, the same index
            // ReachableKinds is given below.
            got.Add(gc.NumberOfEnemies);
            gc.TotalEnemies = 1;   // keep each wave to one enemy
            gc.EnemyCounter = 0;
            host.Frame();
            // The kill is written into the count instead of being played: one kill matches the
            // wave size of one, so IsWaveOver moves the state to Next.
            gc.totalKilled = 1;
            gc.IsWaveOver();
            Assert.Equal(GameStatus.Next, gc.currentState);
            host.PressButton("PlayButton");
        }
        Assert.Equal(kinds, got);
        // The level check predicts the same widening.
        Assert.Equal(got, got.Select((_, w) => GameplayController.ReachableKinds(1, w, arcade)));
    }

    /// <summary>
    /// Seven enemies in batches of three come as 3, 3 and 1, one second apart, so the totals are 3
    /// at the press, 6 after 1 s and 7 after 2 s.
    /// </summary>
    [Fact]
    public void Batches_fill_the_wave_and_the_chain_ends_after_the_last()
    {
        var spawns = new SpawnLog();
        using var host = Host(new BattleOptions
        {
            Spawns = spawns,
            Controller = c => { c.enemiesPerSpawn = 3; c.TotalEnemies = 7; c.waitingTime = 1f; },
        });
        host.PressButton("PlayButton");
        var t0 = host.Engine.Time.Now;
        Assert.Equal(3, spawns.Entries.Count);   // the first batch comes with the press
        // Stops just short of the one-second wait; the 0.05 that follows reaches it.
        host.Step(0.95);
        Assert.Equal(3, spawns.Entries.Count);
        host.Step(0.05);
        Assert.Equal(6, spawns.Entries.Count);
        host.Step(1.0);
        Assert.Equal(7, spawns.Entries.Count);
        Assert.All(spawns.Names, n => Assert.Equal("Goblin0", n));   // one kind only in the first waves

        // The last step's successor ends the chain: with the counter put back nothing more is made.
        host.Step(1.05);
        // The clock stands at 3.05 s, past the wake at 3.0 that follows the last batch. A counter
        // of 0 makes the wave look unfilled, so a chain still alive would spawn again in the next
        // 3 s.
        Controller.EnemyCounter = 0;
        host.Step(3);
        Assert.Equal(7, spawns.Entries.Count);
        Assert.Equal(t0, spawns.Entries[0].At, 6);
    }

    [Fact]
    public void Copies_appear_at_the_spawn_point_and_register_at_their_first_frame()
    {
        using var host = Host();
        host.PressButton("PlayButton");
        var copy = Assert.Single(OnField(host));
        Assert.Equal(Spawn, copy.GameObject.Position);
        Assert.Null(copy.GameObject.Parent);
        // Between the press and its first frame a copy is on the field but not yet listed. Tests
        // here that call KillAll therefore run one frame first.
        Assert.Empty(Listed);
        host.Frame();
        Assert.Same(copy, Assert.Single(Listed));
    }

    [Theory]
    [InlineData(2, new[] { "Goblin0", "Goblin1" })]
    [InlineData(1, new[] { "Goblin0" })]
    [InlineData(0, new[] { "Goblin0" })]   // an empty range draws the first kind; the wave does not stall
    public void Kinds_are_drawn_at_random_from_the_open_ones(int open, string[] kinds)
    {
        var spawns = new SpawnLog();
        using var host = Host(new BattleOptions
        {
            Spawns = spawns,
            EnemyKinds = 3,
            Controller = c => { c.ChangeNumberOfEnemies = open; c.enemiesPerSpawn = 40; c.TotalEnemies = 40; },
        });
        // All 40 are drawn in a single batch at the press, so no time has to pass. With two
        // equally likely kinds, the chance that one is missing is about 1 in 2 to the power 39,
        // which keeps the random draw from making the test flaky.
        host.PressButton("PlayButton");
        Assert.Equal(40, spawns.Entries.Count);
        Assert.Equal(kinds, spawns.Names.Distinct().Order());
    }

    [Fact]
    public void A_next_wave_started_during_the_old_chains_last_wait_is_fed_by_both_chains()
    {
        var spawns = new SpawnLog();
        using var host = Host(new BattleOptions
        {
            Spawns = spawns,
            Controller = c => { c.enemiesPerSpawn = 5; c.TotalEnemies = 5; c.waitingTime = 2f; },
        });
        host.PressButton("PlayButton");
        host.Frame();
        KillAll();
        Assert.Equal(GameStatus.Next, Controller.currentState);
        host.Step(0.1);
        host.PressButton("PlayButton");   // wave 2 of 5 + 1 = 6; the old chain still waits
        Assert.Equal(6, Controller.TotalEnemies);
        // Five from each wave's first batch. The sixth enemy of wave 2 goes to whichever chain
        // wakes first.
        Assert.Equal(10, spawns.Entries.Count);
        host.Step(1.9);   // the old chain wakes at 2.0 and makes the sixth, before the new chain's 2.1
        Assert.Equal(11, spawns.Entries.Count);
        // Runs past the new chain's wake at 2.1, which finds the wave full and adds nothing.
        host.Step(0.5);
        Assert.Equal(11, spawns.Entries.Count);
        Assert.Equal(6, Controller.EnemyCounter);
    }

    /// <summary>
    /// With IsLastLevel set, enemies come one per step in order of kind, TotalEnemiesPerWave of
    /// each, so 25 kinds make 50 enemies. Neither the enemiesPerSpawn of 0 nor the wave size of 3
    /// limits the spawning; the size only decides when the wave counts as over.
    /// </summary>
    [Fact]
    public void Sequential_mode_sends_each_of_25_kinds_in_turn_across_waves_then_stops()
    {
        var spawns = new SpawnLog();
        using var host = Host(new BattleOptions
        {
            Spawns = spawns,
            EnemyKinds = 25,
            KillZone = true,
            Controller = c => { c.IsLastLevel = true; c.TotalEnemiesPerWave = 2; c.waitingTime = 0.5f; c.TotalEnemies = 3; c.totalWaves = 30; c.enemiesPerSpawn = 0; },
        });
        var gc = Controller;
        host.PressButton("PlayButton");
        Assert.Single(spawns.Entries);
        host.Step(1.0);
        Assert.Equal(3, spawns.Entries.Count);

        // The wave ends by its size (three kills); the second press adds a second chain on the same sequence.
        Assert.True(host.RunUntil(() => gc.currentState == GameStatus.Next, 10));
        var before = spawns.Entries.Count;
        host.PressButton("PlayButton");
        host.Step(2.0);
        // The old chain adds about four in 2 s, and the new one adds one at the press and about
        // four more. The range allows for a step that falls on the edge.
        Assert.InRange(spawns.Entries.Count - before, 8, 9);   // two chains at one per half second each

        Assert.True(host.RunUntil(() => gc.EnemyNumber > 24, 200));
        var expected = Enumerable.Range(0, 25).SelectMany(k => new[] { $"Goblin{k}", $"Goblin{k}" });
        Assert.Equal(expected, spawns.Names);
        // Several half-second waits go by, so a chain still running would push the count past 50.
        host.Step(3);
        Assert.Equal(50, spawns.Entries.Count);
        AssertNoErrors(host);
    }

    [Fact]
    public void Pausing_holds_the_spawner_and_fast_forward_speeds_it_up()
    {
        var spawns = new SpawnLog();
        using var host = Host(new BattleOptions { Spawns = spawns, Controller = c => { c.TotalEnemies = 30; c.waitingTime = 1f; } });
        host.PressButton("PlayButton");
        host.PressButton("PauseButton");
        host.Frames(300);
        Assert.Single(spawns.Entries);
        Assert.All(OnField(host), e => Assert.Equal(Spawn, e.GameObject.Position));
        host.PressButton("Resume");
        host.PressButton("FastFowardButton");
        host.Frames(60);   // one real second is seven game seconds
        // One enemy from the first press plus seven waits of 1 s make 8, so the 300 paused frames
        // added nothing to the spawner's clock.
        Assert.Equal(8, spawns.Entries.Count);
    }

    [Fact]
    public void The_next_press_clears_every_listed_enemy_but_not_its_own_first_batch()
    {
        using var host = Host(new BattleOptions { Controller = c => { c.TotalEnemies = 2; c.enemiesPerSpawn = 2; } });
        host.PressButton("PlayButton");
        host.Frame();
        KillAll();   // with the despawn setting off the bodies stay listed
        host.Step(4);
        Assert.Equal(2, Listed.Count);
        Assert.All(Listed, e => Assert.True(e.isDead));
        // A copy is needed because the press empties Listed, and the old bodies are checked after
        // that.
        var bodies = Listed.ToList();
        host.PressButton("PlayButton");
        // The new batch already exists here but has not registered, which is why the clearing
        // passes it by.
        Assert.Empty(Listed);
        host.Frame();
        Assert.All(bodies, b => Assert.False(b.IsAlive));
        Assert.Equal(2, Listed.Count);   // the new wave's first batch registered at its first frame
    }
}
