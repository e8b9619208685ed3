using CrystalKeep.Platform;
using CrystalKeep.Scenes;

namespace CrystalKeep.Tests.Desktop;

/// <summary>The keyboard focus as the real window draws it.</summary>
public class FocusRingWindowTests
{
    [WindowFact]
    public void An_arrow_key_puts_a_ring_round_the_button_nearest_the_middle()
    {
        var dir = DesktopGame.TempFolder();
        string Shot(string name, params string[] keys)
        {
            var shot = Path.Combine(dir, name);
            string[] args = ["--scene", "0", "--size", "1200x600", "--prefs", Path.Combine(dir, "prefs.txt"), "--seed", "7",
                "--screenshot", shot, "--frames", "30", "--press", "DespawnOk", .. keys.SelectMany(k => new[] { "--key", k })];
            var run = DesktopGame.Run(args, TestDisplay.ChildEnvironment());
            Assert.True(run.ExitCode == 0, run.ToString());
            return shot;
        }
        var plain = PngImage.Load(Shot("plain.png"));
        var focused = PngImage.Load(Shot("focused.png", "Down"));

        // Where the button nearest the middle sits, from the same scene built headless; the window is exactly
        // 18:9, so design pixels are screen pixels times 1200 / 1920.
        using var host = new HeadlessHost(new HeadlessOptions { RegisterScenes = m => m.Register(0, "menu", MenuScene.Build) });
        host.LoadScene(0);
        var (x, y, w, h) = host.Get<Button>("Campaign").DesignRect;
        const float k = 1200f / Widget.DesignWidth;
        var ringTop = (X: (int)((x + w / 2) * k), Y: (int)MathF.Round((y - Theme.FocusGap - Theme.FocusWidth / 2) * k - 0.5f));
        Assert.True(Near(focused[ringTop.X, ringTop.Y], Theme.FocusColor, 60), $"no ring at {ringTop} ({x}, {y}, {w}, {h}): {focused[ringTop.X, ringTop.Y]}");
        Assert.False(Near(plain[ringTop.X, ringTop.Y], Theme.FocusColor, 60), "a ring without a key");
        // (The button's hover look is left to the headless tests: the test display's own pointer may rest on it.)
    }

    [WindowFact]
    public void In_battle_the_pad_puts_the_ring_on_the_field()
    {
        var dir = DesktopGame.TempFolder();
        PngImage Shot(string name, params string[] keys)
        {
            var shot = Path.Combine(dir, name);
            string[] args = ["--scene", "1", "--size", "1200x600", "--prefs", Path.Combine(dir, "prefs.txt"), "--seed", "7",
                "--screenshot", shot, "--frames", "40", "--press", "PlayButton", .. keys.SelectMany(k => new[] { "--key", k })];
            var run = DesktopGame.Run(args, TestDisplay.ChildEnvironment());
            Assert.True(run.ExitCode == 0, run.ToString());
            Assert.DoesNotContain("set-up error:", run.Stderr);
            return PngImage.Load(shot);
        }
        int RingPixels(PngImage png)
        {
            var n = 0;
            for (var y = 0; y < png.Height; y++)
                for (var x = 0; x < png.Width; x++)
                    if (Near(png[x, y], Theme.FocusColor, 30)) n++;
            return n;
        }
        var plain = RingPixels(Shot("plain.png"));
        var focused = RingPixels(Shot("focused.png", "GamepadRightShoulder", "Down"));
        // A ring round a site is some 70 x 70 screen pixels, three wide: several hundred pixels of its colour.
        Assert.True(focused > plain + 300, $"ring pixels: {plain} without the focus, {focused} with it");
    }

    private static bool Near(Rgba a, Rgba b, int tolerance) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;
}
