/*
 * Runs the game as a child process and judges it from outside: by its exit code, its standard
 * error, the files it leaves and, for the icon, what the X server reports. The tests pass a prefs
 * path in a temporary folder, and window.txt is read from beside it, so runs share state only
 * where a test reuses its folder. TestDisplay picks the display: ChildEnvironment for the common
 * one, StartServer with EnvironmentFor where a test needs its own screen. Where a tool is missing
 * a test returns early, unless TestDisplay.Required turns that into a failure.
 */
using CrystalKeep.Platform;

namespace CrystalKeep.Tests.Desktop;

/// <summary>
/// The desktop game as a player meets it: an honest exit when no window can be shown, a first window that fits the
/// screen, and the settings panel in a real window.
/// </summary>
public class StartupAndSettingsTests
{
    /// <summary>A display number no X server answers on.</summary>
    private static string DeadDisplay()
    {
        // Both the socket and the lock file must be absent for a number to count as free. If X4099
        // exists, for instance, the search moves on and may return ":4100".
        for (var n = 4099; ; n++)
            if (!File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock")) return $":{n}";
    }

    [WindowTheory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Without_a_display_the_game_exits_3_with_a_clear_message(bool displaySet, bool screenshot)
    {
        // The dead display is found by X11 socket paths, so on other systems the test ends here
        // having checked nothing.
        if (!OperatingSystem.IsLinux()) return;
        var dir = DesktopGame.TempFolder();
        var shot = Path.Combine(dir, "shot.png");
        string[] args = screenshot ? ["--prefs", Path.Combine(dir, "prefs.txt"), "--screenshot", shot] : ["--prefs", Path.Combine(dir, "prefs.txt")];
        // The null entries keep a Wayland session or a chosen SDL driver of the developer's own
        // from giving the game a window after all.
        var run = DesktopGame.Run(args, new Dictionary<string, string?>
        {
            ["DISPLAY"] = displaySet ? DeadDisplay() : null,
            ["WAYLAND_DISPLAY"] = null,
            ["SDL_VIDEODRIVER"] = null,
        });
        // Assert.True with the run as its message, rather than Assert.Equal, so that a failure
        // shows the run and not just two numbers.
        Assert.True(run.ExitCode == 3, run.ToString());
        Assert.Contains("cannot open the game window", run.Stderr);
        // This line is what other tests wait for as the sign of an open window; its absence shows
        // that the start stopped before a scene.
        Assert.DoesNotContain("crystalkeep: scene", run.Stderr);
        Assert.False(File.Exists(shot));
    }

    [WindowTheory]
    [InlineData("a-file/shot.png")] // its folder cannot be made
    [InlineData("a-folder")]
    public void A_screenshot_that_cannot_be_written_exits_1(string where)
    {
        var dir = DesktopGame.TempFolder();
        // The two obstacles: "a-folder" is a directory where the picture file should go, and
        // "a-file" is a plain file where "a-file/shot.png" needs a directory.
        Directory.CreateDirectory(Path.Combine(dir, "a-folder"));
        File.WriteAllText(Path.Combine(dir, "a-file"), "");
        var shot = Path.Combine(dir, where);
        var run = DesktopGame.Run(["--prefs", Path.Combine(dir, "prefs.txt"), "--screenshot", shot, "--frames", "3"], TestDisplay.ChildEnvironment());
        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.Contains($"screenshot: could not save {shot}", run.Stderr);
    }

    [WindowFact]
    public void A_display_without_OpenGL_exits_3_too()
    {
        // This server accepts clients but lacks GLX, so the failure comes later than with a dead
        // display: the connection works and the OpenGL context does not.
        var server = TestDisplay.StartServer(1024, 768, "-extension", "GLX");
        if (server == null)
        {
            Assert.False(TestDisplay.Required, "Xvfb is needed for a display without OpenGL");
            return;
        }
        // Disposing a Process only releases the handle and leaves the server running, hence the
        // Kill in the finally block, which runs before this disposal.
        using var xvfb = server.Value.Server;
        try
        {
            var dir = DesktopGame.TempFolder();
            var run = DesktopGame.Run(["--prefs", Path.Combine(dir, "prefs.txt"), "--screenshot", Path.Combine(dir, "shot.png")],
                TestDisplay.EnvironmentFor(server.Value.Display));
            Assert.True(run.ExitCode == 3, run.ToString());
            Assert.Contains("cannot open the game window", run.Stderr);
            Assert.False(File.Exists(Path.Combine(dir, "shot.png")));
        }
        finally
        {
            if (!xvfb.HasExited) xvfb.Kill();
        }
    }

    [WindowFact]
    public void The_first_window_fits_a_small_screen_centred_and_a_remembered_larger_size_is_shrunk()
    {
        // 85% of 1366 is about 1161 and of 768 about 652. A 2:1 window 652 high would be about
        // 1304 wide, so the width decides and gives 1160x580. Centring it leaves (1366 - 1160) / 2
        // = 103 and (768 - 580) / 2 = 94.
        var server = TestDisplay.StartServer(1366, 768);
        if (server == null)
        {
            Assert.False(TestDisplay.Required, "Xvfb is needed for a screen of a chosen size");
            return;
        }
        using var xvfb = server.Value.Server;
        try
        {
            var env = TestDisplay.EnvironmentFor(server.Value.Display);
            var dir = DesktopGame.TempFolder();
            var prefs = Path.Combine(dir, "prefs.txt");
            // One whole life of the game, from opening to Quit. Calls share the folder, so each
            // starts from the window.txt that the run before saved or the test has just written.
            string Opened()
            {
                // The menu's own Quit closes the window the way a player does, saving its size.
                var run = DesktopGame.Run(["--prefs", prefs, "--press", "Quit"], env);
                Assert.True(run.ExitCode == 0, run.ToString());
                return run.Stderr;
            }

            // At most 85% of the screen either way, 18:9, in the middle.
            Assert.Contains("in a 1160x580 window at 103,94 on a 1366x768 screen", Opened());
            Assert.Contains("width=1160", File.ReadAllText(Path.Combine(dir, "window.txt")));

            File.WriteAllText(Path.Combine(dir, "window.txt"), "width=1800\nheight=900\nfullscreen=0\n");
            Assert.Contains("in a 1160x580 window", Opened());

            // A remembered size that fits is kept.
            File.WriteAllText(Path.Combine(dir, "window.txt"), "width=1000\nheight=600\nfullscreen=0\n");
            // 1000x600 is within the limits of about 1161x652 but is not 18:9, so this also shows
            // that a remembered shape is not corrected.
            Assert.Contains("in a 1000x600 window", Opened());
        }
        finally
        {
            if (!xvfb.HasExited) xvfb.Kill();
        }
    }

    [WindowFact]
    public void Settings_changed_in_the_panel_are_kept_with_the_window_and_not_in_the_progress()
    {
        var dir = DesktopGame.TempFolder();
        var prefs = Path.Combine(dir, "prefs.txt");
        // Volumes start at 100 and a press takes off 10, so two MusicQuieter leave 80 and one
        // EffectsQuieter leaves 90. Quit comes last to end the run with exit code 0.
        var run = DesktopGame.Run(
            ["--prefs", prefs, "--press", "DespawnOk", "--press", "SettingsButton", "--press", "MusicQuieter", "--press", "MusicQuieter",
             "--press", "EffectsQuieter", "--press", "InterfaceSizeButton", "--press", "FullscreenToggle", "--press", "Quit"],
            TestDisplay.ChildEnvironment());
        Assert.True(run.ExitCode == 0, run.ToString());
        var window = File.ReadAllText(Path.Combine(dir, "window.txt"));
        Assert.Contains("music=80", window);
        Assert.Contains("effects=90", window);
        Assert.Contains("textsize=1", window);
        Assert.Contains("fullscreen=1", window);
        // The toggle reached the real window.
        Assert.Contains(TestDisplay.IsPrivateXvfb ? $"window: fullscreen at {TestDisplay.ScreenWidth}x{TestDisplay.ScreenHeight}" : "window: fullscreen", run.Stderr);
        // Reading the file also requires that the game wrote its progress, and ignoring case
        // catches a key such as "Music" too.
        Assert.DoesNotContain("music", File.ReadAllText(prefs), StringComparison.OrdinalIgnoreCase);
    }

    [WindowFact]
    public void The_settings_panel_draws_its_volume_bars_as_set()
    {
        var dir = DesktopGame.TempFolder();
        var shot = Path.Combine(dir, "settings.png");
        // Five presses of 10 bring the music from 100 to 50, while the effects stay untouched at
        // 100 for comparison.
        string[] presses = ["DespawnOk", "SettingsButton", .. Enumerable.Repeat("MusicQuieter", 5)];
        var run = DesktopGame.Run(
            ["--prefs", Path.Combine(dir, "prefs.txt"), "--size", "1920x960", "--screenshot", shot, "--frames", "45",
             .. presses.SelectMany(p => new[] { "--press", p })],
            TestDisplay.ChildEnvironment());
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.DoesNotContain("set-up error:", run.Stderr);
        var png = PngImage.Load(shot);

        // Design and picture pixels are the same at 1920 x 960. The bars run from x 360 to 520 at y 392 (music)
        // and 464 (effects): music at 50% is filled to the middle, effects at 100% to the end.
        var fill = CrystalKeep.Scenes.Theme.CrystalColor;
        // The probes at x 380 and 500 lie 20 pixels inside the bar's ends, on either side of its
        // middle at 440. A distance up to 40 counts as the fill and one above 80 as clearly not
        // the fill, so a colour in between fails both kinds of check.
        Assert.True(PngImage.Distance(png[380, 392], fill) <= 40, $"music bar start: {png[380, 392]}");
        Assert.True(PngImage.Distance(png[500, 392], fill) > 80, $"music bar end should be empty: {png[500, 392]}");
        Assert.True(PngImage.Distance(png[500, 464], fill) <= 40, $"effects bar end: {png[500, 464]}");
        // The panel itself is on screen, not still sliding in.
        Assert.True(PngImage.Distance(png[60, 500], CrystalKeep.Scenes.Theme.PanelFill) <= 40, $"panel: {png[60, 500]}");
    }
}

/// <summary>The window carries the game's own icon, as the desktop shows it in the task bar.</summary>
public class WindowIconTests
{
    [WindowFact]
    public void The_window_shows_the_games_icon()
    {
        var xprop = new[] { "/usr/bin/xprop", "/usr/local/bin/xprop" }.FirstOrDefault(File.Exists);
        if (xprop == null)
        {
            Assert.False(TestDisplay.Required, "xprop (x11-utils) is needed to read the window's icon");
            return;
        }
        var env = TestDisplay.ChildEnvironment();
        var dir = DesktopGame.TempFolder();
        using var game = DesktopGame.Start(["--prefs", Path.Combine(dir, "prefs.txt"), "--scene", CrystalKeep.Scenes.DemoScene.Index.ToString()], env);
        try
        {
            using var opened = new ManualResetEventSlim();
            // The handler must be attached before reading begins, or the scene line could pass
            // unseen. Data is null when the stream ends, hence the comparison with true.
            game.ErrorDataReceived += (_, e) =>
            {
                if (e.Data?.StartsWith("crystalkeep: scene", StringComparison.Ordinal) == true) opened.Set();
            };
            game.BeginErrorReadLine();
            // Standard output is drained and dropped, so that the game cannot block on a full
            // pipe.
            _ = game.StandardOutput.ReadToEndAsync();
            Assert.True(opened.Wait(DesktopGame.Timeout), "the window did not open");

            // Width and height of the first icon the window offers.
            var psi = new System.Diagnostics.ProcessStartInfo(xprop) { RedirectStandardOutput = true, RedirectStandardError = true };
            // xprop finds the window by its title, so it can run only after the scene line. The
            // format reads the icon as 32-bit cardinals and prints just the first two, its width
            // and height.
            foreach (var a in new[] { "-display", env["DISPLAY"]!, "-name", "CrystalKeep", "-f", "_NET_WM_ICON", "32c", "$0, $1", "_NET_WM_ICON" })
                psi.ArgumentList.Add(a);
            using var p = System.Diagnostics.Process.Start(psi)!;
            var said = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
            p.WaitForExit();
            var logo = CrystalKeep.Scenes.Art.GameArt.Logo;
            // xprop puts the formatted text straight after the type, with no space: a 64 by 64
            // logo would read "_NET_WM_ICON(CARDINAL)64, 64".
            Assert.Contains($"_NET_WM_ICON(CARDINAL){logo.Width}, {logo.Height}", said);
        }
        finally
        {
            // No Quit is pressed in this run, so the game has to be ended here.
            if (!game.HasExited) game.Kill(entireProcessTree: true);
        }
    }
}
