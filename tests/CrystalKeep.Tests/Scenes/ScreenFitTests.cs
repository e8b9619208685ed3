/*
 * Loads a scene in a headless host at several window sizes and measures what its main camera
 * shows. The single theory runs two frames first, then checks view size, pixel shape and backdrop,
 * and for a level also projects the map's points to the screen.
 */
using System.Numerics;
using CrystalKeep.Platform;
using CrystalKeep.Scenes;

namespace CrystalKeep.Tests.Scenes;

public class ScreenFitTests
{
    /// <summary>
    /// In any window the camera shows the whole 20 x 10 world inside the 18:9 band, with square pixels: the
    /// portal, the gate and every build site on screen, and the backdrop covering exactly the view.
    /// </summary>
    [Theory]
    [InlineData(0, 1600, 900)]
    [InlineData(1, 1600, 900)]
    [InlineData(1, 1200, 1000)]
    [InlineData(30, 2400, 1000)]
    [InlineData(124, 1920, 960)]
    public void The_world_keeps_its_shape_and_fits_the_letterbox(int scene, int width, int height)
    {
        using var host = new HeadlessHost(new HeadlessOptions
        {
            RegisterScenes = GameScenes.Register,
            ScreenWidth = width,
            ScreenHeight = height,
        });
        host.LoadScene(scene);
        host.Frames(2);
        var cam = host.Engine.MainCamera!;

        Assert.Equal(20f, cam.ViewWidth, 3);
        Assert.Equal(10f, cam.ViewHeight, 3);
        // Unit vectors are projected to get pixels per world unit on both axes. Screen Y grows
        // downward, so the raised point is subtracted from the origin to keep the height positive.
        var o = cam.WorldToScreen(Vector3.Zero);
        var right = cam.WorldToScreen(Vector3.UnitX) - o;
        var up = o - cam.WorldToScreen(Vector3.UnitY);
        Assert.Equal(right.X, up.Y, 2);

        var backdrop = host.Find("Background")!;
        var sprite = backdrop.GetComponent<SpriteRenderer>()!.Sprite!;
        Assert.Equal(20f, sprite.Width / sprite.PixelsPerUnit * backdrop.LocalScale.X, 3);
        Assert.Equal(10f, sprite.Height / sprite.PixelsPerUnit * backdrop.LocalScale.Y, 3);

        // Scene 0 stops here; the other scene numbers double as level numbers in the lookup below.
        if (scene == 0) return;
        var map = GameContent.Default.Level(scene).Map;
        var (x, y, w, h) = cam.PixelRect;
        foreach (var p in map.BuildSites.Append(map.Spawn).Append(map.Exit))
        {
            var s = cam.WorldToScreen(new Vector3(p, 0));
            // The bounds are strict, so a point exactly on the picture's edge fails.
            Assert.True(s.X > x && s.X < x + w && s.Y > y && s.Y < y + h, $"{p} is drawn at {s}, outside the picture");
        }
    }
}
