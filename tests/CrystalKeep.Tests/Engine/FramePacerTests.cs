using CrystalKeep.Platform;

namespace CrystalKeep.Tests.Engine;

/// <summary>The frame loop held to the display's rate when nothing else holds it, on a clock the test drives.</summary>
public class FramePacerTests
{
    private sealed class FakeClock
    {
        public double Now;
        public readonly List<double> Sleeps = new();

        /// <summary>Waits as the host does, then begins a frame.</summary>
        public void Frame(FramePacer pacer, int rate)
        {
            var wait = pacer.Due(rate);
            if (wait > TimeSpan.Zero)
            {
                Sleeps.Add(wait.TotalSeconds);
                Now += wait.TotalSeconds;
            }
            pacer.Begin();
        }
    }

    [Theory]
    // Frames that cost next to nothing are spaced a display period apart.
    [InlineData(60, 0.001, 1.0 / 60)]
    [InlineData(144, 0.001, 1.0 / 144)]
    // A frame slower than the period is never held back.
    [InlineData(60, 0.030, 0.030)]
    // A frame vsync already spaced a period apart starts as soon as it can.
    [InlineData(60, 1.0 / 60, 1.0 / 60)]
    public void Frames_start_a_display_period_apart_at_most(int rate, double work, double expectedSpacing)
    {
        var clock = new FakeClock();
        var pacer = new FramePacer(() => clock.Now);
        var starts = new List<double>();
        for (var i = 0; i < 20; i++)
        {
            clock.Frame(pacer, rate);
            starts.Add(clock.Now);
            clock.Now += work;
        }
        var spacings = starts.Zip(starts.Skip(1), (a, b) => b - a).ToList();
        foreach (var s in spacings) Assert.InRange(s, expectedSpacing - 0.001, expectedSpacing + 1e-9);
        if (work >= 1.0 / rate) Assert.Empty(clock.Sleeps);
    }

    [Fact]
    public void The_first_frame_and_a_frame_after_a_long_pause_do_not_wait()
    {
        var clock = new FakeClock();
        var pacer = new FramePacer(() => clock.Now);
        clock.Frame(pacer, 60);
        clock.Now += 5;
        clock.Frame(pacer, 60);
        Assert.Empty(clock.Sleeps);
    }
}
