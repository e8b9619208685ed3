/*
 * Exercises the demo scene, and the order of the registered scenes, inside the test process with a
 * HeadlessHost instead of a real window. Each test builds its own host, loads a scene by index and
 * then reads the played clips, label text, objects or camera rectangle. Frames are run in between
 * where input or a new screen size has to take effect.
 */
using System.Numerics;
using CrystalKeep.Platform;
using CrystalKeep.Scenes;

namespace CrystalKeep.Tests.Desktop;

public class DemoSceneTests
{
    [Fact]
    public void The_button_plays_the_click_through_the_sound_manager_by_mouse_and_by_space()
    {
        using var host = new HeadlessHost(new HeadlessOptions { RegisterScenes = GameScenes.Register });
        host.LoadScene(DemoScene.Index);
        host.Frame();
        var b = DemoScene.ButtonRect;
        host.ClickDesign(new Vector2(b.X + b.W / 2, b.Y + b.H / 2));
        Assert.Equal(new[] { "click" }, host.PlayedClips);
        Assert.Equal("Sounds played: 1", host.LabelText("ClickCount"));

        host.Engine.Input.PressKey(Key.Space);
        host.Frame();
        // The list is cumulative: the first entry is the mouse click, the second the space key.
        Assert.Equal(new[] { "click", "click" }, host.PlayedClips);
        Assert.True(host.Audio.Played.All(p => p.OneShot), "clicks overlap as one-shots");
    }

    [Fact]
    public void The_first_scene_is_the_menu_and_the_demo_stays_reachable()
    {
        using var host = new HeadlessHost(new HeadlessOptions { RegisterScenes = GameScenes.Register });
        host.LoadScene(0);
        Assert.NotNull(host.Get<CrystalKeep.Menus.MainMenuController>());
        host.LoadScene(DemoScene.Index);
        Assert.NotNull(host.TryFind("PlayButton"));
    }

    // The shapes of the screen-fitting table: a narrower screen gets bars above and below, a wider one at the sides.
    [Theory]
    [InlineData(1920, 1080, 0f, 1f / 18, 1f, 8f / 9)]
    [InlineData(1280, 960, 0f, 1f / 6, 1f, 2f / 3)]
    [InlineData(2160, 1080, 0f, 0f, 1f, 1f)]
    [InlineData(2340, 1080, 1f / 26, 0f, 12f / 13, 1f)]
    [InlineData(2400, 1080, 0.05f, 0f, 0.9f, 1f)]
    public void The_camera_keeps_18_to_9_and_follows_a_resized_window(int w, int h, float x, float y, float rw, float rh)
    {
        // The first frames run at 1000x1000, a shape no case uses, so the expected rectangle can
        // only come from following the resize.
        using var host = new HeadlessHost(new HeadlessOptions { RegisterScenes = GameScenes.Register, ScreenWidth = 1000, ScreenHeight = 1000 });
        host.LoadScene(DemoScene.Index);
        host.Frame();
        host.Engine.Screen.Width = w;
        host.Engine.Screen.Height = h;
        host.Frame();
        // The rectangle is in fractions of the window: 1280x960 fits a band 1280 / 2 = 640 high,
        // so the height is 640/960 = 2/3 and each bar 160/960 = 1/6.
        var r = host.Engine.MainCamera!.Rect;
        Assert.Equal(x, r.X, 4);
        Assert.Equal(y, r.Y, 4);
        Assert.Equal(rw, r.Width, 4);
        Assert.Equal(rh, r.Height, 4);
    }
}
