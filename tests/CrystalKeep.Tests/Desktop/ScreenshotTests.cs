using System.Diagnostics;
using CrystalKeep.Platform;
using CrystalKeep.Scenes;

namespace CrystalKeep.Tests.Desktop;

/// <summary>What a scene's picture must show: colours at points of the design canvas, and rectangles holding text.</summary>
public sealed record SceneLook(int Index, (float X, float Y, Rgba Colour, int Tolerance)[] Probes, (float X, float Y, float W, float H)[] TextRects);

/// <summary>
/// The game in a real window (on the test display): screenshots of each scene at several window shapes, checked
/// for the window's size, the 18:9 bars, colours inside the picture and text that was really drawn.
/// </summary>
public class ScreenshotTests
{
    private static readonly Rgba Bar = Rgba.Hex("#10131C");

    /// <summary>One line per scene to check.</summary>
    public static readonly SceneLook[] Scenes =
    {
        new(DemoScene.Index,
            [(3, 3, DemoScene.Ground, 40), (1916, 956, DemoScene.Ground, 40), (100, 480, DemoScene.Ground, 40), (780, 800, Rgba.Hex("#3FA34D"), 20),
             // The pictured button that cannot be paid for shows its greyed picture, not its green one.
             (DemoScene.UnavailableRect.X + 12, DemoScene.UnavailableRect.Y + 10, Theme.DisabledColor, 20)],
            [DemoScene.TitleRect, (DemoScene.ButtonRect.X + 100, DemoScene.ButtonRect.Y + 20, 200, 60)]),
        // The menu on a fresh record: the despawn notice (760 x 420, centred) over the main menu.
        new(0,
            [(900, 630, Rgba.Hex("#3FA34D"), 45), (1020, 610, Rgba.Hex("#3FA34D"), 45)],
            [(604, 298, 712, 48), (880, 606, 160, 48)]),
        // A battle before its start: the road of level 1, the green play button and the wave caption, and at the
        // picture's edges the dark portal and the gate's portcullis (a world squeezed into the band would cut them off).
        new(1,
            [(1650, Hud.BottomBarTop + 40, Rgba.Hex("#3FA34D"), 45), (1810, Hud.BottomBarTop + 70, Rgba.Hex("#3FA34D"), 45),
             (62, 232, Rgba.Hex("#1E0F34"), 35), (1855, 355, Rgba.Hex("#1D1510"), 35)],
            [(760, 32, 820, 46), (1660, Hud.BottomBarTop + 30, 140, 48)]),
    };

    /// <summary>Taller than 18:9 (bars above and below), wider (bars left and right), and exactly 18:9 (none).</summary>
    private static readonly (int W, int H)[] Sizes = { (1600, 1000), (2000, 800), (1200, 600) };

    public static IEnumerable<object[]> Cases =>
        Scenes.SelectMany(s => Sizes.Select(z => new object[] { s.Index, z.W, z.H }));

    [WindowTheory]
    [MemberData(nameof(Cases))]
    public void The_scene_is_drawn_inside_the_letterbox(int scene, int width, int height)
    {
        var look = Scenes.Single(s => s.Index == scene);
        var dir = DesktopGame.TempFolder();
        var shot = Path.Combine(dir, "shot.png");
        var run = DesktopGame.Run(
            ["--scene", scene.ToString(), "--size", $"{width}x{height}", "--prefs", Path.Combine(dir, "prefs.txt"),
             "--seed", "7", "--screenshot", shot, "--frames", "20"],
            TestDisplay.ChildEnvironment());
        Assert.True(run.ExitCode == 0, run.ToString());
        // The scene set itself up and ran without a failing hook.
        Assert.DoesNotContain("set-up error:", run.Stderr);
        Assert.DoesNotContain(" hook of ", run.Stderr);

        var png = PngImage.Load(shot);
        Assert.Equal((width, height), (png.Width, png.Height));
        CheckPicture(png, look);
        // Screenshots leave the remembered window alone.
        Assert.False(File.Exists(Path.Combine(dir, "window.txt")));
    }

    [WindowFact]
    public void Fullscreen_fills_the_screen_and_keeps_the_letterbox()
    {
        var dir = DesktopGame.TempFolder();
        var shot = Path.Combine(dir, "full.png");
        var run = DesktopGame.Run(
            ["--scene", DemoScene.Index.ToString(), "--fullscreen", "--prefs", Path.Combine(dir, "prefs.txt"), "--screenshot", shot, "--frames", "10"],
            TestDisplay.ChildEnvironment());
        Assert.True(run.ExitCode == 0, run.ToString());
        var png = PngImage.Load(shot);
        if (TestDisplay.IsPrivateXvfb)
            Assert.Equal((TestDisplay.ScreenWidth, TestDisplay.ScreenHeight), (png.Width, png.Height));
        CheckPicture(png, Scenes.Single(s => s.Index == DemoScene.Index));
    }

    [WindowFact]
    public void A_closed_window_remembers_its_size_and_flushes_the_preferences()
    {
        var dir = DesktopGame.TempFolder();
        var prefs = Path.Combine(dir, "prefs.txt");
        var first = RunUntilClosed(["--prefs", prefs, "--size", "900x500", "--scene", DemoScene.Index.ToString()]);
        Assert.Contains("in a 900x500 window", first);
        var saved = File.ReadAllText(Path.Combine(dir, "window.txt"));
        Assert.Contains("width=900", saved);
        Assert.Contains("height=500", saved);
        Assert.Contains("fullscreen=0", saved);
        Assert.True(File.Exists(prefs));

        var second = RunUntilClosed(["--prefs", prefs, "--scene", DemoScene.Index.ToString()]);
        Assert.Contains("in a 900x500 window", second);
    }

    /// <summary>Starts the game, waits for its window, then closes it as the system does at log-out (SIGTERM).</summary>
    private static string RunUntilClosed(string[] args)
    {
        using var p = DesktopGame.Start(args, TestDisplay.ChildEnvironment());
        var lines = new List<string>();
        using var started = new ManualResetEventSlim();
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (lines) lines.Add(e.Data);
            if (e.Data.Contains(" window", StringComparison.Ordinal) && e.Data.StartsWith("crystalkeep: scene", StringComparison.Ordinal)) started.Set();
        };
        p.BeginErrorReadLine();
        _ = p.StandardOutput.ReadToEndAsync();
        try
        {
            Assert.True(started.Wait(DesktopGame.Timeout), "the window did not open:\n" + string.Join("\n", lines));
            Assert.Equal(0, SendSignal(p.Id, SigTerm));
            DesktopGame.AwaitClose(p, "on SIGTERM", () =>
            {
                lock (lines) return string.Join("\n", lines);
            });
        }
        finally
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
        }
        var log = string.Join("\n", lines);
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}\n{log}");
        return log;
    }

    private const int SigTerm = 15;

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int SendSignal(int pid, int signal);

    /// <summary>The 18:9 rectangle of a window, as the scene's camera fitting places it.</summary>
    private static (int X, int Y, int W, int H) Letterbox(int w, int h)
    {
        if (w <= 2 * h)
        {
            var rh = (int)MathF.Round(w / 2f);
            var y = (int)MathF.Round((h - rh) / 2f);
            return (0, y, w, rh);
        }
        var rw = 2 * h;
        var x = (int)MathF.Round((w - rw) / 2f);
        return (x, 0, rw, h);
    }

    internal static void CheckPicture(PngImage png, SceneLook look)
    {
        var (rx, ry, rw, rh) = Letterbox(png.Width, png.Height);
        var scale = rw / Widget.DesignWidth;

        // Outside the rectangle: nothing but the bar colour (a pixel of slack at the edges for rounding).
        var wrong = 0;
        (int, int, Rgba)? first = null;
        for (var y = 0; y < png.Height; y++)
            for (var x = 0; x < png.Width; x++)
            {
                var inside = x >= rx - 1 && x <= rx + rw && y >= ry - 1 && y <= ry + rh;
                if (inside) continue;
                var c = png[x, y];
                if (PngImage.Distance(c, Bar) <= 1) continue;
                wrong++;
                first ??= (x, y, c);
            }
        Assert.True(wrong == 0, $"{wrong} pixels outside the 18:9 rectangle are not the bar colour, the first at {first}");

        foreach (var (dx, dy, colour, tolerance) in look.Probes)
        {
            var x = (int)(rx + dx * scale);
            var y = (int)(ry + dy * scale);
            var c = png[x, y];
            Assert.True(PngImage.Distance(c, colour) <= tolerance, $"at design ({dx}, {dy}) = pixel ({x}, {y}) the colour is {c}, expected near {colour}");
        }

        foreach (var (tx, ty, tw, th) in look.TextRects)
        {
            int x0 = (int)(rx + tx * scale), y0 = (int)(ry + ty * scale);
            int x1 = (int)(rx + (tx + tw) * scale), y1 = (int)(ry + (ty + th) * scale);
            var pixels = new List<Rgba>();
            for (var y = y0; y < y1; y++)
                for (var x = x0; x < x1; x++)
                    pixels.Add(png[x, y]);
            // Text: a good share of pixels far from the region's usual colour.
            var usual = pixels.GroupBy(p => (p.R / 16, p.G / 16, p.B / 16)).OrderByDescending(g => g.Count()).First().First();
            var ink = pixels.Count(p => PngImage.Distance(p, usual) > 90);
            Assert.True(ink >= pixels.Count / 50, $"text region ({tx}, {ty}, {tw}, {th}) holds {ink} of {pixels.Count} pixels that stand out: no text drawn");
        }
    }
}
