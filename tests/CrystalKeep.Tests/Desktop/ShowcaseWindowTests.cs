using CrystalKeep.Platform;
using CrystalKeep.Scenes;

namespace CrystalKeep.Tests.Desktop;

/// <summary>
/// The battle's and the menus' new panels in a real 1280 x 640 window: each staged scene is photographed and the
/// picture checked for the panel's colour and for text in its captions. The pictures stay in the temp folder's
/// "crystalkeep-showcase" for a look.
/// </summary>
public class ShowcaseWindowTests
{
    private static readonly Rgba Fill = Theme.PanelFill;

    public static IEnumerable<object[]> Cases => new[]
    {
        // The tower panel on the left, the wave preview top right, the bar's tip over the archer button.
        new object[] { Showcase.TowerPanel, 30, "", new[] { (40f, 380f, Fill, 30) },
            new[] { (128f, 114f, 270f, 44f), (48f, 204f, 200f, 36f), (1420f, 104f, 440f, 40f), (28f, 640f, 220f, 44f) } },
        new object[] { Showcase.Crowd, 140, "", Array.Empty<(float, float, Rgba, int)>(), new[] { (760f, 32f, 820f, 46f) } },
        // The victory panel solid, its figures and the count.
        new object[] { Showcase.Victory, 90, "", new[] { (600f, 180f, Fill, 20), (1320f, 700f, Fill, 20) },
            new[] { (604f, 260f, 712f, 64f), (640f, 336f, 400f, 40f), (640f, 596f, 640f, 36f) } },
        new object[] { Showcase.LevelTiles, 30, "LevelCompleted=5;Despawn=1", Array.Empty<(float, float, Rgba, int)>(),
            new[] { (140f + 5 * 280, 288f + 90, 240f, 100f) } },
        new object[] { Showcase.ArcadeEnd, 120, "Despawn=1", Array.Empty<(float, float, Rgba, int)>(), new[] { (60f, 140f, 600f, 64f) } },
        new object[] { Showcase.Rewards, 60, "Twitter=1;GuildMaster=1;Despawn=1", Array.Empty<(float, float, Rgba, int)>(),
            new[] { (1352f, 118f + 280, 496f, 40f) } },
    };

    [WindowTheory]
    [MemberData(nameof(Cases))]
    public void The_staged_scene_shows_its_panel(int scene, int frames, string prefs, (float X, float Y, Rgba Colour, int Tolerance)[] probes,
        (float X, float Y, float W, float H)[] texts)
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
        var run = DesktopGame.Run(
            ["--scene", scene.ToString(), "--size", "1280x640", "--prefs", prefsFile, "--seed", "7", "--screenshot", shot, "--frames", frames.ToString()],
            TestDisplay.ChildEnvironment());
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.DoesNotContain("set-up error:", run.Stderr);
        Assert.DoesNotContain(" hook of ", run.Stderr);
        var keep = Path.Combine(Path.GetTempPath(), "crystalkeep-showcase");
        Directory.CreateDirectory(keep);
        File.Copy(shot, Path.Combine(keep, $"{scene}.png"), overwrite: true);
        ScreenshotTests.CheckPicture(PngImage.Load(shot), new SceneLook(scene, probes, texts));
    }
}
