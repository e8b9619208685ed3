using CrystalKeep.Platform;

namespace CrystalKeep.Tests.Engine;

public class MemoryTrimTests
{
    private const long Mb = 1 << 20;

    /// <summary>A trim on a fake clock and heap: each frame is 1/60 s, each collection keeps 30 MB.</summary>
    private sealed class Run
    {
        public TimeSpan Now;
        public long Held = 30 * Mb;
        public readonly List<TimeSpan> Collections = new();
        public readonly MemoryTrim Trim;

        public Run() => Trim = new MemoryTrim(() => Now, () => Held, () =>
        {
            Collections.Add(Now);
            Held = 30 * Mb;
            return Held;
        });

        public void Frames(int n, int scene)
        {
            for (var i = 0; i < n; i++)
            {
                Trim.Frame(scene);
                Now += TimeSpan.FromSeconds(1 / 60.0);
            }
        }
    }

    [Fact]
    public void Each_scene_change_is_followed_by_one_collection_a_few_frames_later()
    {
        var run = new Run();
        run.Frames(MemoryTrim.FramesAfterChange, scene: 0);
        Assert.Empty(run.Collections);
        run.Frames(600, scene: 0);
        Assert.Single(run.Collections);
        run.Frames(600, scene: 5);
        run.Frames(600, scene: 0);
        Assert.Equal(3, run.Collections.Count);
    }

    [Fact]
    public void Heap_grown_past_its_headroom_is_collected_but_not_more_often_than_the_gap()
    {
        var run = new Run();
        run.Frames(60, scene: 0);
        run.Held = 30 * Mb + MemoryTrim.Headroom - Mb;
        run.Frames(600, scene: 0);
        Assert.Single(run.Collections); // the scene's own; under the headroom nothing more

        // A burst of big garbage every second: collections follow it, at least the gap apart.
        for (var s = 0; s < 60; s++)
        {
            run.Held += 2 * MemoryTrim.Headroom;
            run.Frames(60, scene: 0);
        }
        var gaps = run.Collections.Zip(run.Collections.Skip(1), (a, b) => b - a).Skip(1).ToList();
        Assert.InRange(run.Collections.Count, 5, 8);
        Assert.All(gaps, g => Assert.True(g >= MemoryTrim.MinGap, $"collections {g.TotalSeconds:0.0} s apart"));
    }

    [Fact]
    public void A_big_heap_before_the_first_collection_is_no_fault()
    {
        // The heap of a start-up can be past the headroom before anything was collected.
        var run = new Run { Held = 400 * Mb };
        run.Frames(1, scene: 0);
        run.Trim.Frame(0);
        run.Frames(200, scene: 0);
        Assert.Single(run.Collections);
    }
}
