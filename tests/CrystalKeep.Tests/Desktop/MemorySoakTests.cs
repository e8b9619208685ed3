using System.Diagnostics;
using System.Globalization;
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
        int.TryParse(Environment.GetEnvironmentVariable("CRYSTALKEEP_SOAK_SECONDS"), out var s) && s > 0 ? s : 420);
    private static readonly TimeSpan Sample = TimeSpan.FromSeconds(5);

    [SlowWindowFact]
    [Slow]
    public void Resident_memory_levels_off_under_random_clicks()
    {
        if (!OperatingSystem.IsLinux()) return;
        var env = TestDisplay.ChildEnvironment();
        // The game says every few seconds what its caches hold: when memory grows, the log shows which did.
        env["CRYSTALKEEP_MEMORY_REPORT"] = "1";
        var folder = DesktopGame.TempFolder();
        var prefs = Path.Combine(folder, "prefs.txt");
        using var p = DesktopGame.Start(["--prefs", prefs, "--size", "1200x600", "--seed", "11"], env);
        var lines = new List<string>();
        var reports = new List<string>();
        using var gameLog = new StreamWriter(Path.Combine(folder, "game.log")) { AutoFlush = true };
        using var started = new ManualResetEventSlim();
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (lines)
            {
                gameLog.WriteLine(e.Data);
                if (lines.Count < 2000) lines.Add(e.Data);
                if (e.Data.StartsWith("memory: ", StringComparison.Ordinal)) reports.Add(e.Data);
            }
            if (e.Data.StartsWith("crystalkeep: scene", StringComparison.Ordinal)) started.Set();
        };
        p.BeginErrorReadLine();
        _ = p.StandardOutput.ReadToEndAsync();

        var samples = new List<(double Seconds, long Kb)>();
        try
        {
            Assert.True(started.Wait(DesktopGame.Timeout), "the window did not open");
            using var pointer = new FakeInput(env["DISPLAY"]!);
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
                // Now and then Esc, as a player backing out of a panel, so the clicks reach every part of the game.
                if (clicks % 15 == 0) pointer.TapEscape();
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
        File.WriteAllText(Path.Combine(folder, "memory.txt"), report);
        var why = LevelOff.Check(samples.Select(s => (s.Seconds, s.Kb / 1024.0)).ToList());
        List<string> said;
        lock (lines) said = reports.Where((_, i) => i % 6 == 0).TakeLast(12).ToList();
        Assert.True(why == null, $"resident memory does not level off: {why}\n{report}\n{string.Join("\n", said)}");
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
