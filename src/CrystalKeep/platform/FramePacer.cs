namespace CrystalKeep.Platform;

/// <summary>
/// Holds a frame loop to the display's rate when waiting for the display does not (no vsync under a virtual or
/// software display): without it an idle menu draws thousands of frames a second and keeps every core busy.
/// Where vsync holds, frames already come a display period apart and the pacer never asks for a wait. The host
/// does the waiting, off the game's own code.
/// </summary>
public sealed class FramePacer(Func<double> seconds)
{
    // A little under the period, so a frame that vsync has already spaced is never held back into the next one.
    private const double SlackSeconds = 0.0005;

    private double lastStart = double.NegativeInfinity;

    /// <summary>How long to wait before the next frame begins, so that frames begin at most once a display period.</summary>
    public TimeSpan Due(int refreshRate)
    {
        var period = 1.0 / Math.Max(1, refreshRate);
        var wait = lastStart + period - SlackSeconds - seconds();
        return wait > 0 ? TimeSpan.FromSeconds(wait) : TimeSpan.Zero;
    }

    /// <summary>Marks the start of a frame.</summary>
    public void Begin() => lastStart = seconds();
}
