using CrystalKeep.Scenes;

namespace CrystalKeep.Tests.Engine;

public class DeterminismTests
{
    /// <summary>
    /// The fingerprint of a seeded crowded battle in the real arcade 9 hard scene (enemies with their own health,
    /// so they die, pay and are cleared away) after some ticks. Engine work must leave it as it is: a new value
    /// means the battle plays differently. Record a new value only when the game is meant to play differently
    /// (other content, other rules), never to make an engine change pass.
    /// </summary>
    private const ulong Recorded = 16494919086351426816;

    private static (ulong Hash, int Killed, int Listed) Run(int ticks, int? sweepLimit = null, int? restAfter = null)
    {
        using var field = HeavyField.Build(new HeavyFieldOptions { Enemies = 150, Towers = 20, Durable = false, Seed = 7 });
        if (sweepLimit is { } limit) field.Host.Engine.Physics.SweepLimit = limit;
        if (restAfter is { } after) field.Host.Engine.Physics.RestAfter = after;
        for (var i = 0; i < ticks; i++) field.Tick();
        return (BattleHash.Of(field.Host.Engine), field.Battle.totalKilled, field.Battle.EnemyList.Count);
    }

    [Fact]
    public void A_seeded_battle_plays_the_same_every_run()
    {
        var first = Run(1200);
        var second = Run(1200);
        Assert.Equal(first, second);
        // The battle did something worth fingerprinting: enemies died and bodies were cleared.
        Assert.InRange(first.Killed, 20, 149);
        Assert.InRange(first.Listed, 1, 149);
        Assert.Equal(Recorded, first.Hash);
    }

    [Fact]
    public void The_sweep_and_the_grids_find_the_same_pairs()
    {
        // Every step through the plain grid, through the grid of resting colliders, then swept along x: the same
        // meets, stays and leaves in the same order, so the same battle.
        var grid = Run(600, sweepLimit: 0, restAfter: int.MaxValue);
        var resting = Run(600, sweepLimit: 0);
        var swept = Run(600, sweepLimit: int.MaxValue);
        Assert.Equal(grid, resting);
        Assert.Equal(grid, swept);
        Assert.InRange(grid.Killed, 1, 149);
    }
}
