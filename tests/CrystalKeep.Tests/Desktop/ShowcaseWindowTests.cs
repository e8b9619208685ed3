using CrystalKeep.Platform;
using CrystalKeep.Scenes;

namespace CrystalKeep.Tests.Desktop;

/// <summary>
/// The battle's and the menus' panels in a real 1280 x 640 window: each staged scene is photographed and the
/// picture checked for the panel's colour and for text in its captions, and every label drawn is at least 14 pixels
/// high and fits its place on one line as written. The pictures stay in the temp folder's "crystalkeep-showcase".
/// </summary>
public class ShowcaseWindowTests
{
    private static readonly Rgba Fill = Theme.PanelFill;

    public static IEnumerable<object[]> Cases => new[]
    {
        // The tower panel on the left, the wave preview top right, the bar's tip over the archer button.
        new object[] { Showcase.TowerPanel, 30, "", new[] { (40f, 380f, Fill, 30) },
            new[] { (128f, 114f, 270f, 44f), (48f, 204f, 200f, 36f), (Preview.X + 20, Preview.Y + 8, 400f, 40f), (28f, 640f, 220f, 44f) } },
        new object[] { Showcase.Crowd, 140, "", Array.Empty<(float, float, Rgba, int)>(), new[] { (760f, 32f, 820f, 46f) } },
        // The victory panel solid, its figures and the count.
        new object[] { Showcase.Victory, 90, "", new[] { (600f, 180f, Fill, 20), (1320f, 700f, Fill, 20) },
            new[] { (604f, 260f, 712f, 64f), (640f, 336f, 400f, 40f), (640f, 596f, 640f, 36f) } },
        new object[] { Showcase.LevelTiles, 30, "LevelCompleted=5;Despawn=1", Array.Empty<(float, float, Rgba, int)>(),
            new[] { (140f + 5 * 280, 288f + 90, 240f, 100f) } },
        new object[] { Showcase.ArcadeEnd, 120, "Despawn=1", Array.Empty<(float, float, Rgba, int)>(), new[] { (60f, 140f, 600f, 64f) } },
        new object[] { Showcase.Rewards, 60, "Twitter=1;GuildMaster=1;Despawn=1", Array.Empty<(float, float, Rgba, int)>(),
            new[] { (1352f, 118f + 280, 496f, 40f) } },
        new object[] { Showcase.Shop, 60, "Despawn=1", Array.Empty<(float, float, Rgba, int)>(), Array.Empty<(float, float, float, float)>() },
        new object[] { Showcase.Settings, 60, "Despawn=1", Array.Empty<(float, float, Rgba, int)>(), Array.Empty<(float, float, float, float)>() },
        new object[] { Showcase.Help, 60, "Despawn=1", Array.Empty<(float, float, Rgba, int)>(), Array.Empty<(float, float, float, float)>() },
        // A battle with every tower kind on the bar.
        new object[] { 1, 30, AllKinds, Array.Empty<(float, float, Rgba, int)>(), Array.Empty<(float, float, float, float)>() },
    };

    private static readonly (float X, float Y) Preview = WavePreview.Corner(GameContent.Default.Level(1).Map);

    private const string AllKinds = "LevelCompleted=40;CrossbowLock=1;LongbowLock=1;FreezeLock=1;FireLock=1;LightningLock=1;RedLock=1;MoneyTowerLock=1";

    [WindowTheory]
    [MemberData(nameof(Cases))]
    public void The_staged_scene_shows_its_panel(int scene, int frames, string prefs, (float X, float Y, Rgba Colour, int Tolerance)[] probes,
        (float X, float Y, float W, float H)[] texts)
    {
        var (png, labels) = Photograph(scene, frames, prefs, 1280, 640);
        ScreenshotTests.CheckPicture(png, new SceneLook(scene, probes, texts));
        Assert.NotEmpty(labels);
        Assert.Empty(labels.Where(l => l.Value.Px < 14 || l.Value.Wraps).Select(l => $"{l.Key}: {l.Value.Px} px{(l.Value.Wraps ? ", wraps" : "")}"));
    }

    /// <summary>A small window: the battle's and the menus' text keeps a readable size and still fits.</summary>
    [WindowTheory]
    [InlineData(1, 60)]
    [InlineData(Showcase.TowerPanel, 60)]
    [InlineData(Showcase.Victory, 90)]
    [InlineData(Showcase.Settings, 60)]
    [InlineData(Showcase.Help, 60)]
    [InlineData(Showcase.ArcadeEnd, 120)]
    [InlineData(Showcase.LevelTiles, 60)]
    [InlineData(Showcase.Rewards, 60)]
    [InlineData(Showcase.Shop, 60)]
    public void In_a_small_window_text_stays_readable_and_fits(int scene, int frames)
    {
        var (_, labels) = Photograph(scene, frames, AllKinds, 960, 480);
        Assert.NotEmpty(labels);
        Assert.Empty(labels.Where(l => l.Value.Px < 12 || l.Value.Wraps).Select(l => $"{l.Key}: {l.Value.Px} px{(l.Value.Wraps ? ", wraps" : "")}"));
    }

    /// <summary>The picture and, per label (path and text), the size it settled at and whether it wrapped then.</summary>
    private static (PngImage Png, Dictionary<string, (float Px, bool Wraps)> Labels) Photograph(int scene, int frames, string prefs, int w, int h)
    {
        var dir = DesktopGame.TempFolder();
        var prefsFile = Path.Combine(dir, "prefs.txt");
        using (var store = new PreferenceStore(prefsFile))
        {
            foreach (var pair in prefs.Split(';', StringSplitOptions.RemoveEmptyEntries))
            {
                var kv = pair.Split('=');
                store.SetInt(kv[0], int.Parse(kv[1]));
            }
            store.Flush();
        }
        var shot = Path.Combine(dir, "shot.png");
        var env = TestDisplay.ChildEnvironment();
        env["CRYSTALKEEP_TEXT_REPORT"] = "1";
        var run = DesktopGame.Run(
            ["--scene", scene.ToString(), "--size", $"{w}x{h}", "--prefs", prefsFile, "--seed", "7", "--screenshot", shot, "--frames", frames.ToString()],
            env);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.DoesNotContain("set-up error:", run.Stderr);
        Assert.DoesNotContain(" hook of ", run.Stderr);
        var keep = Path.Combine(Path.GetTempPath(), "crystalkeep-showcase");
        Directory.CreateDirectory(keep);
        File.Copy(shot, Path.Combine(keep, $"{scene}-{w}x{h}.png"), overwrite: true);

        var labels = new Dictionary<string, (float Px, bool Wraps)>();
        foreach (var line in run.Stderr.Split('\n'))
        {
            var m = System.Text.RegularExpressions.Regex.Match(line, @"^text: ([\d.]+) px( wraps)? (\S+) (.*)$");
            if (!m.Success) continue;
            var px = float.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
            var key = m.Groups[3].Value + " " + m.Groups[4].Value;
            // Panels pop in from smaller and carousel cards shrink aside: a size is reported as it is first
            // reached, so the last one is where the label settled.
            labels[key] = (px, m.Groups[2].Success);
        }
        return (PngImage.Load(shot), labels);
    }
}
