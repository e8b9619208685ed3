namespace CrystalKeep.Platform;

/// <summary>Game time: fixed ticks of 1/60 s scaled by the time scale.</summary>
public sealed class GameTime
{
    public const double TickLength = 1.0 / 60.0;

    /// <summary>0 pauses (one zero-length frame per drawn frame), 1 is normal, 7 fast-forward; any value works.</summary>
    public float Scale { get; set; } = 1f;

    /// <summary>Length of the current frame in game seconds (1/60, or 0 while paused).</summary>
    public float Delta { get; internal set; }

    /// <summary>Game seconds since the engine started.</summary>
    public double Now { get; internal set; }

    /// <summary>Frames run so far (zero-length frames included).</summary>
    public long Frame { get; internal set; }

    // Frames of nonzero length so far, the length of the latest one, and how often that length has changed: what
    // rests counts the frames it missed from these.
    internal long MovingFrames;
    internal float StepDelta;
    internal int StepChanges;
}

/// <summary>The single seedable generator every random draw of the game comes from.</summary>
public sealed class GameRandom
{
    private ulong state;

    public GameRandom(ulong seed) => Reseed(seed);

    public ulong Seed { get; private set; }

    /// <summary>Where the sequence stands (fingerprints of a run read it without drawing).</summary>
    internal ulong State => state;

    public void Reseed(ulong seed)
    {
        Seed = seed;
        state = seed ^ 0x9E3779B97F4A7C15UL;
        if (state == 0) state = 1;
    }

    private ulong Next()
    {
        // xorshift64*: small, fast and the same on every machine.
        state ^= state >> 12;
        state ^= state << 25;
        state ^= state >> 27;
        return state * 0x2545F4914F6CDD1DUL;
    }

    /// <summary>A random integer in [a, b); a when the range is empty.</summary>
    public int Range(int a, int b)
    {
        if (b <= a) return a;
        var span = (ulong)((long)b - a);
        return (int)(a + (long)(Next() % span));
    }

    /// <summary>A random float in [0, 1).</summary>
    public float Value() => (Next() >> 40) / (float)(1UL << 24);

    public float Range(float a, float b) => a + (b - a) * Value();
}

/// <summary>The game's log: the debug line, set-up errors and notices.</summary>
public sealed class GameLog
{
    private readonly List<string> lines = new();
    private readonly HashSet<string> once = new();

    /// <summary>Where lines go besides the in-memory list (the desktop writes them to stderr).</summary>
    public Action<string>? Sink { get; set; }

    public IReadOnlyList<string> Lines => lines;

    public void Debug(string line) => Write(line);

    public void Info(string line) => Write(line);

    public void Error(string line) => Write("error: " + line);

    /// <summary>A scene set-up error; each distinct message is reported once.</summary>
    public void SetupError(string message)
    {
        if (once.Add(message)) Write("set-up error: " + message);
    }

    private void Write(string line)
    {
        line = LogLimiter.Cut(line);
        lines.Add(line);
        if (lines.Count > 10000) lines.RemoveRange(0, 5000);
        Sink?.Invoke(line);
    }
}

/// <summary>Screen size in pixels.</summary>
public sealed class ScreenInfo
{
    public int Width { get; set; } = 1920;
    public int Height { get; set; } = 960;
    public float Aspect => Height == 0 ? 1f : (float)Width / Height;
}

/// <summary>Hands web addresses to the system. Only absolute http and https addresses pass.</summary>
public interface ILinkOpener
{
    void Open(Uri address);
}

/// <summary>Why an outside link did not reach a browser, for the notice the game shows.</summary>
public enum LinkTrouble
{
    /// <summary>No real address is set for the link (empty, a placeholder, or not a web address).</summary>
    NotSet,

    /// <summary>The system could not hand the address to a browser.</summary>
    CouldNotOpen,
}

/// <summary>A link that did not open: the address (when there is one) and whether it was put on the clipboard.</summary>
public sealed record LinkProblem(LinkTrouble Trouble, string? Address, bool Copied)
{
    /// <summary>What the system said, for the log.</summary>
    public string? Why { get; init; }
}

/// <summary>Puts text on the system's clipboard where the platform allows; false when it could not.</summary>
public interface IClipboard
{
    bool SetText(string text);
}

public sealed class LinkService
{
    private readonly GameLog log;
    private readonly System.Collections.Concurrent.ConcurrentQueue<LinkProblem> problems = new();

    internal LinkService(GameLog log) => this.log = log;

    public ILinkOpener Opener { get; set; } = new RecordingLinkOpener();

    public IClipboard? Clipboard { get; set; }

    /// <summary>
    /// Opens an address in the system's browser. An empty or placeholder address, or anything but http(s), opens
    /// nothing; a failure to open copies the address to the clipboard. Either way a problem is queued for the
    /// player to see, with a log line.
    /// </summary>
    public bool Open(string? address)
    {
        if (!IsSafe(address, out var uri) || IsPlaceholder(uri!))
        {
            // Control characters are shown as '?' so an address cannot forge or garble log lines.
            var shown = string.Concat(LogLimiter.Cut(address ?? "", 200).Select(c => char.IsControl(c) ? '?' : c));
            log.Info(string.IsNullOrWhiteSpace(address) ? "link not set: no address is configured"
                : uri == null ? $"link refused (only http and https addresses open): '{shown}'"
                : $"link not set: '{shown}' is a placeholder address");
            problems.Enqueue(new LinkProblem(LinkTrouble.NotSet, null, false));
            return false;
        }
        try
        {
            Opener.Open(uri!);
            return true;
        }
        catch (Exception e)
        {
            ReportFailure(uri!, e.Message);
            return false;
        }
    }

    /// <summary>
    /// Tells the player an address did not open; callable from any thread (an opener may find out later). The
    /// address goes to the clipboard when the problem is taken, on the frame thread.
    /// </summary>
    public void ReportFailure(Uri address, string? why = null) =>
        problems.Enqueue(new LinkProblem(LinkTrouble.CouldNotOpen, address.AbsoluteUri, false) { Why = why });

    /// <summary>The oldest problem not yet shown, or null; a failed address is copied to the clipboard here.</summary>
    public LinkProblem? TakeProblem()
    {
        if (!problems.TryDequeue(out var p)) return null;
        if (p.Trouble != LinkTrouble.CouldNotOpen || p.Address == null) return p;
        if (p.Why != null) log.Info($"link could not be opened: {p.Why}");
        var copied = false;
        try
        {
            copied = Clipboard?.SetText(p.Address) ?? false;
        }
        catch (Exception)
        {
            // Without a clipboard the notice still shows the address.
        }
        return p with { Copied = copied };
    }

    public static bool IsSafe(string? address, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(address) || address.Any(char.IsControl)) return false;
        if (!Uri.TryCreate(address, UriKind.Absolute, out var u)) return false;
        if (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(u.Host)) return false;
        uri = u;
        return true;
    }

    /// <summary>Addresses on the domains reserved for examples lead nowhere: they stand for a link not yet set.</summary>
    public static bool IsPlaceholder(Uri address)
    {
        var host = address.Host.TrimEnd('.').ToLowerInvariant();
        foreach (var reserved in ReservedDomains)
            if (host == reserved || host.EndsWith("." + reserved, StringComparison.Ordinal)) return true;
        return false;
    }

    private static readonly string[] ReservedDomains = ["example", "invalid", "example.com", "example.net", "example.org"];
}

/// <summary>Keeps opened addresses instead of opening them (headless runs).</summary>
public sealed class RecordingLinkOpener : ILinkOpener
{
    public List<Uri> Opened { get; } = new();
    public void Open(Uri address) => Opened.Add(address);
}

/// <summary>Opens addresses with the desktop's opener, passing the address as one argument and never through a shell.</summary>
public sealed class SystemLinkOpener : ILinkOpener
{
    public void Open(Uri address)
    {
        var psi = new System.Diagnostics.ProcessStartInfo { UseShellExecute = false };
        if (OperatingSystem.IsWindows())
        {
            psi.FileName = "rundll32";
            psi.ArgumentList.Add("url.dll,FileProtocolHandler");
        }
        else if (OperatingSystem.IsMacOS()) psi.FileName = "open";
        else psi.FileName = "xdg-open";
        psi.ArgumentList.Add(address.AbsoluteUri);
        var p = System.Diagnostics.Process.Start(psi) ?? throw new InvalidOperationException($"{psi.FileName} did not start");
        // The opener says within moments whether it found a browser; the game does not wait for it.
        _ = Task.Run(async () =>
        {
            using (p)
            {
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
                try
                {
                    await p.WaitForExitAsync(timeout.Token);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
                if (p.ExitCode != 0) Failed?.Invoke(address, $"{psi.FileName} ended with status {p.ExitCode}");
            }
        });
    }

    /// <summary>Raised on a worker thread when the opener started but reported that it found no browser.</summary>
    public event Action<Uri, string>? Failed;
}

/// <summary>The rewarded-video service: a readiness check and a show call by placement name.</summary>
public interface IRewardedVideo
{
    bool IsReady(string placement);
    void Show(string placement);

    /// <summary>Shows a video and tells the player what watching it grants, where the service can say so.</summary>
    void Show(string placement, string? grants) => Show(placement);
}
