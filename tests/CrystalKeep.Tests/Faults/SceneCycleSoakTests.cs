/*
 * Loads menu and battle in turn, 36 rounds in one host, and compares the heap and the number of
 * engine objects with their values after warming up. Round does one trip and returns the heap
 * after a full collection, so garbage does not count as growth.
 */
using CrystalKeep.Platform;
using CrystalKeep.Progress;
using CrystalKeep.Scenes;
using Xunit.Abstractions;

namespace CrystalKeep.Tests.Faults;

/// <summary>Going back and forth between the menu and a battle must not leave anything behind.</summary>
public class SceneCycleSoakTests(ITestOutputHelper output)
{
    [Fact]
    public void Menu_and_battle_round_trips_keep_the_heap_and_the_engine_lists_flat()
    {
        using var host = new HeadlessHost(new HeadlessOptions { RegisterScenes = GameScenes.Register, Seed = 3 });
        host.LoadScene(0);
        GameManager.instance!.LevelCompleted = 12;

        long Round()
        {
            host.LoadScene(0);
            host.Frames(30);
            host.LoadScene(1);
            host.Frames(30);
            host.ClickButton("PlayButton");
            host.Step(4);
            // The second collection frees what the finalizers let go of.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            return GC.GetTotalMemory(forceFullCollection: true);
        }

        // The first rounds fill caches, so the baseline is taken from the sixth.
        for (var i = 0; i < 5; i++) Round();
        var warm = Round();
        var objects = host.Engine.AllObjects().Count();
        long last = 0;
        for (var i = 0; i < 30; i++) last = Round();

        output.WriteLine($"heap after the second tour {warm / 1024} KB, after the sixth {last / 1024} KB");
        // Allows a tenth plus 2 MB: from 40 MB the heap may reach about 46 MB.
        Assert.True(last < warm + warm / 10 + 2_000_000, $"heap grew from {warm / 1024} KB to {last / 1024} KB over 30 round trips");
        Assert.Equal(objects, host.Engine.AllObjects().Count());
        Assert.Single(host.Engine.FindAll<GameManager>());
    }
}
