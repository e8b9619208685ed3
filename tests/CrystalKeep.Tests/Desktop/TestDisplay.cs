using System.Diagnostics;
using Xunit.Sdk;

namespace CrystalKeep.Tests.Desktop;

/// <summary>
/// The X display the window tests draw on: a private Xvfb server of a known size when Xvfb is installed (so the
/// developer's own screen stays untouched), else the session's display. Without either, window tests skip, unless
/// CRYSTALKEEP_REQUIRE_WINDOW_TESTS is set (CI), where they run and fail.
/// </summary>
public static class TestDisplay
{
    public const int ScreenWidth = 2560;
    public const int ScreenHeight = 1600;

    private static readonly object Gate = new();
    private static Process? xvfb;
    private static string? display;

    public static bool Required => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CRYSTALKEEP_REQUIRE_WINDOW_TESTS"));

    public static bool HasXvfb => FindOnPath("Xvfb") != null;

    public static bool SessionDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>Why window tests cannot run here, or null when they can.</summary>
    public static string? SkipReason =>
        HasXvfb || SessionDisplay || Required
            ? null
            : "no display and no Xvfb: install xvfb (or run in a desktop session) for the window tests";

    /// <summary>Whether the display is our Xvfb, whose screen size is known.</summary>
    public static bool IsPrivateXvfb
    {
        get
        {
            ChildEnvironment();
            return xvfb != null;
        }
    }

    /// <summary>Variables for a child game that must draw on the test display.</summary>
    public static Dictionary<string, string?> ChildEnvironment()
    {
        lock (Gate)
        {
            display ??= StartXvfb() ?? System.Environment.GetEnvironmentVariable("DISPLAY")
                ?? throw new InvalidOperationException("window tests need a display: install xvfb or set DISPLAY");
        }
        // X11 only, so SDL does not try a Wayland session first.
        return EnvironmentFor(display);
    }

    private static string? StartXvfb()
    {
        var started = StartServer(ScreenWidth, ScreenHeight);
        if (started == null) return null;
        xvfb = started.Value.Server;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop();
        return started.Value.Display;
    }

    /// <summary>
    /// A private X server with a screen of the given size, for a test that needs a screen of its own (null without
    /// Xvfb). Ending the process ends the server.
    /// </summary>
    public static (Process Server, string Display)? StartServer(int width, int height, params string[] extra)
    {
        var exe = FindOnPath("Xvfb");
        if (exe == null) return null;
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp" }.Concat(extra))
            psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        var said = new List<string>();
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null) lock (said) if (said.Count < 40) said.Add(e.Data);
        };
        p.BeginErrorReadLine();
        // Xvfb writes the display number it took once it accepts clients.
        var line = p.StandardOutput.ReadLineAsync();
        if (!line.Wait(DesktopGame.Timeout) || string.IsNullOrWhiteSpace(line.Result))
        {
            if (!p.HasExited) p.Kill();
            lock (said) throw new InvalidOperationException("Xvfb did not start:\n" + string.Join("\n", said));
        }
        return (p, ":" + line.Result.Trim());
    }

    /// <summary>
    /// Variables for a child game that must draw on <paramref name="display"/>. Mesa's software renderer draws on
    /// one thread: with its worker threads, closing the display now and then hangs joining one of them (about one
    /// exit in twenty on a busy machine), and the test then waits out its timeout.
    /// </summary>
    public static Dictionary<string, string?> EnvironmentFor(string display) =>
        new() { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null, ["SDL_VIDEODRIVER"] = null, ["LP_NUM_THREADS"] = "0" };

    private static void Stop()
    {
        lock (Gate)
        {
            if (xvfb is { HasExited: false }) xvfb.Kill();
            xvfb?.Dispose();
            xvfb = null;
        }
    }

    private static string? FindOnPath(string name)
    {
        var path = System.Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var f = Path.Combine(dir, name);
            if (File.Exists(f)) return f;
        }
        return null;
    }
}

/// <summary>
/// A test that needs a display; skipped (with the reason) where there is none and CI does not ask for it. It runs
/// the game in a child process, so it counts as slow.
/// </summary>
[TraitDiscoverer(SlowDiscoverer.TypeName, SlowDiscoverer.AssemblyName)]
public sealed class WindowFactAttribute : FactAttribute, ITraitAttribute
{
    public WindowFactAttribute()
    {
        if (TestDisplay.SkipReason is string reason) Skip = reason;
    }
}

[TraitDiscoverer(SlowDiscoverer.TypeName, SlowDiscoverer.AssemblyName)]
public sealed class WindowTheoryAttribute : TheoryAttribute, ITraitAttribute
{
    public WindowTheoryAttribute()
    {
        if (TestDisplay.SkipReason is string reason) Skip = reason;
    }
}
