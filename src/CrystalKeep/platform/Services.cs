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

public sealed class LinkService
{
    private readonly GameLog log;

    internal LinkService(GameLog log) => this.log = log;

    public ILinkOpener Opener { get; set; } = new RecordingLinkOpener();

    /// <summary>Opens an address in the system's browser; anything but http(s) is refused with a log line.</summary>
    public bool Open(string? address)
    {
        if (!IsSafe(address, out var uri))
        {
            // Control characters are shown as '?' so an address cannot forge or garble log lines.
            log.Info($"link refused (only http and https addresses open): '{string.Concat(LogLimiter.Cut(address ?? "", 200).Select(c => char.IsControl(c) ? '?' : c))}'");
            return false;
        }
        try
        {
            Opener.Open(uri!);
            return true;
        }
        catch (Exception e)
        {
            log.Info($"link could not be opened: {e.Message}");
            return false;
        }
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
        using var p = System.Diagnostics.Process.Start(psi);
    }
}

/// <summary>The rewarded-video service: a readiness check and a show call by placement name.</summary>
public interface IRewardedVideo
{
    bool IsReady(string placement);
    void Show(string placement);

    /// <summary>Shows a video and tells the player what watching it grants, where the service can say so.</summary>
    void Show(string placement, string? grants) => Show(placement);
}
