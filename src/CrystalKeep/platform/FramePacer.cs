using System.Diagnostics;

namespace CrystalKeep.Platform;

/// <summary>
/// Holds the frame loop to the display's rate when waiting for the display does not (no vsync under a virtual or
/// software display): without it an idle menu draws thousands of frames a second and keeps every core busy.
/// Where vsync holds, frames already come a display period apart and the pacer never waits.
/// </summary>
public sealed class FramePacer
{
    // A little under the period, so a frame that vsync has already spaced is never held back into the next one.
    private const double SlackSeconds = 0.0005;

    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly Action<TimeSpan> sleep;
    private readonly Func<double> now;
    private double lastStart = double.NegativeInfinity;

    public FramePacer() : this(null, null) { }

    /// <summary>With a clock and a sleep of the caller's, for tests.</summary>
    public FramePacer(Func<double>? now, Action<TimeSpan>? sleep)
    {
        this.now = now ?? (() => clock.Elapsed.TotalSeconds);
        this.sleep = sleep ?? Thread.Sleep;
    }

    /// <summary>Waits, if need be, until a display period has passed since the last frame began; then a frame begins.</summary>
    public void Wait(int refreshRate)
    {
        var period = 1.0 / Math.Max(1, refreshRate);
        var wait = lastStart + period - SlackSeconds - now();
        if (wait > 0) sleep(TimeSpan.FromSeconds(wait));
        lastStart = now();
    }
}
