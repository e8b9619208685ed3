using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using CrystalKeep.Platform;

namespace CrystalKeep.Tests.Desktop;

/// <summary>
/// The real game in a window on the test display, clicked at random for minutes: its resident memory
/// must level off (textures, text glyphs and sounds of scenes visited once must not pile up).
/// </summary>
public class MemorySoakTests
{
    // CRYSTALKEEP_SOAK_SECONDS makes a longer (or, to try the test itself, shorter) run.
    private static readonly TimeSpan Soak = TimeSpan.FromSeconds(
        int.TryParse(Environment.GetEnvironmentVariable("CRYSTALKEEP_SOAK_SECONDS"), out var s) && s > 0 ? s : 240);
    private static readonly TimeSpan Sample = TimeSpan.FromSeconds(5);

    [SlowWindowFact]
    [Trait("Category", "Slow")]
    public void Resident_memory_levels_off_under_random_clicks()
    {
        if (!OperatingSystem.IsLinux()) return;
        var env = TestDisplay.ChildEnvironment();
        var prefs = Path.Combine(DesktopGame.TempFolder(), "prefs.txt");
        using var p = DesktopGame.Start(["--prefs", prefs, "--size", "1200x600", "--seed", "11"], env);
        var lines = new List<string>();
        using var started = new ManualResetEventSlim();
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (lines) if (lines.Count < 2000) lines.Add(e.Data);
            if (e.Data.StartsWith("crystalkeep: scene", StringComparison.Ordinal)) started.Set();
        };
        p.BeginErrorReadLine();
        _ = p.StandardOutput.ReadToEndAsync();

        var samples = new List<(double Seconds, long Kb)>();
        try
        {
            Assert.True(started.Wait(DesktopGame.Timeout), "the window did not open");
            using var pointer = new FakePointer(env["DISPLAY"]!);
            var random = new GameRandom(5);
            var clock = Stopwatch.StartNew();
            var nextSample = TimeSpan.Zero;
            var clicks = 0;
            (int X, int Y, int W, int H) window = default;
            while (clock.Elapsed < Soak)
            {
                Assert.False(p.HasExited, $"the game ended during the soak (exit {(p.HasExited ? p.ExitCode : 0)}):\n{Joined(lines)}");
                // The window may still be settling its size: look again now and then.
                if (clicks++ % 50 == 0) window = pointer.FindWindow("CrystalKeep") ?? window;
                var (x, y) = (random.Range(0, Math.Max(1, window.W)), random.Range(0, Math.Max(1, window.H)));
                if (window.W > 0 && !OnQuitButton(x, y, window.W, window.H)) pointer.Click(window.X + x, window.Y + y);
                Thread.Sleep(random.Range(30, 250));
                if (clock.Elapsed >= nextSample)
                {
                    samples.Add((clock.Elapsed.TotalSeconds, ResidentKb(p.Id)));
                    nextSample += Sample;
                }
            }
        }
        finally
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
        }

        var report = string.Join(", ", samples.Select(s => $"{s.Seconds:0}s {s.Kb / 1024} MB"));
        // Warm-up fills the caches; from the middle of the run on, the peak may not climb much further.
        var half = samples.Count / 2;
        var firstPeak = samples.Take(half).Max(s => s.Kb);
        var secondPeak = samples.Skip(half).Max(s => s.Kb);
        Assert.True(secondPeak <= firstPeak * 1.10 + 16 * 1024, $"resident memory kept growing: {report}");
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(prefs)!, "memory.txt"), report);
    }

    private static long ResidentKb(int pid)
    {
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
        return 0;
    }

    /// <summary>The main menu's quit button (design rect 966,690 234x80 on the 1920x960 canvas, letterboxed).</summary>
    private static bool OnQuitButton(int x, int y, int w, int h)
    {
        var scale = Math.Min(w / 1920f, h / 960f);
        float ox = (w - 1920 * scale) / 2, oy = (h - 960 * scale) / 2;
        float dx = (x - ox) / scale, dy = (y - oy) / scale;
        return dx >= 940 && dx <= 1230 && dy >= 670 && dy <= 790;
    }

    private static string Joined(List<string> lines)
    {
        lock (lines) return string.Join("\n", lines.TakeLast(40));
    }

    /// <summary>Pointer clicks through the X server's test extension, as a player's mouse would make them.</summary>
    private sealed class FakePointer : IDisposable
    {
        private readonly IntPtr display;

        public FakePointer(string name)
        {
            display = XOpenDisplay(name);
            if (display == IntPtr.Zero) throw new InvalidOperationException($"cannot open display {name}");
            int screen = XDefaultScreen(display);
            ScreenSize = (XDisplayWidth(display, screen), XDisplayHeight(display, screen));
        }

        public (int W, int H) ScreenSize { get; }

        /// <summary>Where the top-level window of that name is on the screen (no window manager runs on the test display).</summary>
        public (int X, int Y, int W, int H)? FindWindow(string name)
        {
            var root = XDefaultRootWindow(display);
            if (XQueryTree(display, root, out _, out _, out var children, out var count) == 0) return null;
            try
            {
                for (var i = 0; i < count; i++)
                {
                    var w = Marshal.ReadIntPtr(children, i * IntPtr.Size);
                    if (XFetchName(display, w, out var namePtr) == 0 || namePtr == IntPtr.Zero) continue;
                    var title = Marshal.PtrToStringAnsi(namePtr);
                    XFree(namePtr);
                    if (title != name) continue;
                    XGetGeometry(display, w, out _, out var x, out var y, out var width, out var height, out _, out _);
                    return (x, y, (int)width, (int)height);
                }
                return null;
            }
            finally
            {
                if (children != IntPtr.Zero) XFree(children);
            }
        }

        public void Click(int x, int y)
        {
            XTestFakeMotionEvent(display, -1, x, y, 0);
            XTestFakeButtonEvent(display, 1, true, 0);
            XFlush(display);
            Thread.Sleep(20);
            XTestFakeButtonEvent(display, 1, false, 0);
            XFlush(display);
        }

        public void Dispose() => XCloseDisplay(display);

        [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(string name);
        [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
        [DllImport("libX11.so.6")] private static extern int XDefaultScreen(IntPtr display);
        [DllImport("libX11.so.6")] private static extern int XDisplayWidth(IntPtr display, int screen);
        [DllImport("libX11.so.6")] private static extern int XDisplayHeight(IntPtr display, int screen);
        [DllImport("libX11.so.6")] private static extern int XFlush(IntPtr display);
        [DllImport("libX11.so.6")] private static extern IntPtr XDefaultRootWindow(IntPtr display);
        [DllImport("libX11.so.6")] private static extern int XQueryTree(IntPtr display, IntPtr window, out IntPtr root, out IntPtr parent, out IntPtr children, out uint count);
        [DllImport("libX11.so.6")] private static extern int XFetchName(IntPtr display, IntPtr window, out IntPtr name);
        [DllImport("libX11.so.6")] private static extern int XFree(IntPtr data);
        [DllImport("libX11.so.6")]
        private static extern int XGetGeometry(IntPtr display, IntPtr drawable, out IntPtr root, out int x, out int y,
            out uint width, out uint height, out uint border, out uint depth);
        [DllImport("libXtst.so.6")] private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);
        [DllImport("libXtst.so.6")] private static extern int XTestFakeButtonEvent(IntPtr display, uint button, bool press, ulong delay);
    }
}

/// <summary>A window test of minutes: runs where CRYSTALKEEP_SLOW_TESTS is set (CI), so landing stays quick.</summary>
public sealed class SlowWindowFactAttribute : FactAttribute
{
    public SlowWindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CRYSTALKEEP_SLOW_TESTS")))
            Skip = "a slow test: set CRYSTALKEEP_SLOW_TESTS=1 to run it";
        else if (TestDisplay.SkipReason is string reason) Skip = reason;
    }
}
