/*
 * Checks the presentation components of the menus: letterboxing, background stretching, the
 * snapping swipe row and the hub's animator flag. Each test builds a tiny scene in a headless
 * host, runs a known number of frames and compares the resulting numbers, since the components do
 * their work as frames pass. The swipe tests share the Swipe builder and steer the menu through
 * the bar's value, the menu's scrollPos and the pointer.
 */
using System.Numerics;
using CrystalKeep.Menus;
using CrystalKeep.Platform;

namespace CrystalKeep.Tests.Menus;

public class PresentationTests
{
    /// <summary>
    /// The expected rectangle is the largest 2:1 area, centred, as fractions of the screen. For
    /// 1920 x 1080 the usable height is 1920 / 2 = 960, so 960 / 1080 = 8/9 with a bar of 1/18
    /// above and below. For 2400 x 1080 the usable width is 2160, so 0.9 with 0.05 at each side.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 0f, 1 / 18f, 1f, 8 / 9f)]
    [InlineData(1280, 960, 0f, 1 / 6f, 1f, 2 / 3f)]
    [InlineData(2160, 1080, 0f, 0f, 1f, 1f)]
    [InlineData(2340, 1080, 1 / 26f, 0f, 12 / 13f, 1f)]
    [InlineData(2400, 1080, 0.05f, 0f, 0.9f, 1f)]
    public void FixCam_letterboxes_to_eighteen_by_nine(int w, int h, float x, float y, float rw, float rh)
    {
        using var host = new HeadlessHost(new HeadlessOptions { ScreenWidth = w, ScreenHeight = h });
        Camera cam = null!;
        host.BuildScene(s =>
        {
            var o = s.Create("Camera");
            cam = o.AddComponent<Camera>();
            o.AddComponent<FixCam>();
        });
        host.Frame();
        Assert.Equal(x, cam.Rect.X, 5);
        Assert.Equal(y, cam.Rect.Y, 5);
        Assert.Equal(rw, cam.Rect.Width, 5);
        Assert.Equal(rh, cam.Rect.Height, 5);

        // A window resized to 2:1 loses its bars in the next frame.
        host.Engine.Screen.Width = 2 * h;
        host.Frame();
        // This comparison has no tolerance, so a 2:1 screen must give precisely the full
        // rectangle, without rounding residue.
        Assert.Equal(NormalRect.Full, cam.Rect);
    }

    /// <summary>
    /// The two rows differ in aspect, camera size and sprite size, so a scale fixed for one picture
    /// fails on the other. A sprite 500 pixels high covers 5 world units at scale 1, which makes
    /// the expected Y scale the view height divided by 5.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 5f, 1000, 500)]
    [InlineData(2400, 1080, 4.8f, 2048, 1024)]
    public void CameraAdjust_gives_the_camera_the_screen_aspect_and_stretches_the_background_over_its_view(
        int w, int h, float size, int spriteW, int spriteH)
    {
        using var host = new HeadlessHost(new HeadlessOptions { ScreenWidth = w, ScreenHeight = h });
        Camera cam = null!;
        GameObject bg = null!;
        host.BuildScene(s =>
        {
            cam = s.Create("Camera").Add<Camera>(c => c.OrthographicSize = size);
            bg = s.Create("Background");
            bg.Add<SpriteRenderer>(r => r.Sprite = new Sprite("bg", spriteW, spriteH));
            s.Create("Adjust").Add<CameraAdjust>(a => { a.cam = cam; a.screenImage = bg; });
        });
        host.Frame();
        var aspect = (float)w / h;
        Assert.Equal(aspect, cam.Aspect, 5);
        // At 100 pixels per world unit the stretched image is exactly the view.
        Assert.Equal(cam.ViewWidth, bg.LocalScale.X * spriteW / 100f, 4);
        Assert.Equal(cam.ViewHeight, bg.LocalScale.Y * spriteH / 100f, 4);
        Assert.Equal(1f, bg.LocalScale.Z);
    }

    /// <summary>
    /// Builds a row with the given number of entries and a scroll bar, then runs one frame so that
    /// the menu has worked out its positions. That frame can already change scales, so callers
    /// reset or record them first when exact values matter. The caller owns the returned host and
    /// must dispose it.
    /// </summary>
    private static (HeadlessHost Host, SwipeMenu Menu, ScrollBar Bar, GameObject[] Entries) Swipe(int entries)
    {
        var host = new HeadlessHost();
        SwipeMenu menu = null!;
        ScrollBar bar = null!;
        var list = new List<GameObject>();
        host.BuildScene(s =>
        {
            var canvas = s.Create("Canvas");
            canvas.AddComponent<Canvas>();
            var barObj = s.Create("Bar", canvas);
            bar = barObj.Add<ScrollBar>(b => b.SetRect(0, 900, 10, 10));
            var row = s.Create("Row", canvas);
            menu = row.Add<SwipeMenu>(m => m.scrollBar = barObj);
            for (var i = 0; i < entries; i++) list.Add(s.Create($"Entry{i}", row));
        });
        host.Frame();
        return (host, menu, bar, list.ToArray());
    }

    [Fact]
    public void After_release_the_bar_eases_a_tenth_of_the_way_to_the_entry_current_at_release_which_grows()
    {
        var (host, menu, bar, entries) = Swipe(5);
        using var _ = host;
        // Five entries are spread evenly over 0 to 1, so the spacing is 1 / (5 - 1) = 0.25.
        Assert.Equal(new[] { 0f, 0.25f, 0.5f, 0.75f, 1f }, menu.pos);
        bar.Value = 0.3f;
        // With no pointer held the menu does not take scrollPos from the bar, so the test sets
        // both: scrollPos picks the current entry, and the bar is what gets eased.
        menu.scrollPos = 0.3f;
        foreach (var e in entries) e.LocalScale = Vector3.One;

        host.Frame();
        // Entry 1 at 0.25 is nearest to 0.3, so the bar goes to 0.3 - 0.1 * 0.05 = 0.295. Scales
        // move by the same tenth: from 1 towards 1.2 gives 1.02, and from 1 towards 0.8 gives
        // 0.98.
        Assert.Equal(0.295f, bar.Value, 5);
        Assert.Equal(1.02f, entries[1].LocalScale.X, 5);
        Assert.Equal(1.02f, entries[1].LocalScale.Y, 5);
        Assert.Equal(1f, entries[1].LocalScale.Z);
        Assert.All(entries.Where((_, i) => i != 1), e => Assert.Equal(0.98f, e.LocalScale.X, 5));

        // Each frame leaves nine tenths of the gap, so after 200 frames the rest is far below the
        // tolerances used here.
        host.Frames(200);
        Assert.Equal(0.25f, bar.Value, 4);
        Assert.Equal(1.2f, entries[1].LocalScale.X, 3);
        Assert.Equal(0.8f, entries[4].LocalScale.Y, 3);
    }

    [Fact]
    public void Released_exactly_on_a_boundary_no_entry_is_current_and_nothing_moves()
    {
        var (host, menu, bar, entries) = Swipe(5);
        using var _ = host;
        // 0.125 is half the spacing, midway between entries 0 and 1, and a float holds it exactly.
        // The range test must therefore exclude its ends; an inclusive one would pick an entry and
        // start moving the bar.
        bar.Value = 0.125f;
        menu.scrollPos = 0.125f;
        var scales = entries.Select(e => e.LocalScale).ToArray();
        host.Frames(5);
        Assert.Equal(0.125f, bar.Value);
        Assert.Equal(scales, entries.Select(e => e.LocalScale));
    }

    [Fact]
    public void While_the_pointer_is_held_the_bar_is_not_eased_and_the_entry_under_it_grows()
    {
        var (host, menu, bar, entries) = Swipe(5);
        using var _ = host;
        host.Engine.Input.PressPointer(new Vector2(1500, 100));   // anywhere on the screen
        bar.Value = 0.6f;
        host.Frame();
        Assert.Equal(0.6f, menu.scrollPos);
        Assert.Equal(0.6f, bar.Value);
        // 0.6 lies within 0.125 of entry 2 at 0.5. Only growth past 1 is checked, because the
        // starting scale is whatever the set-up frame left.
        Assert.True(entries[2].LocalScale.X > 1f);

        host.Engine.Input.ReleasePointer(new Vector2(1500, 100));
        host.Frame();
        // The release keeps 0.6 as scrollPos, so the bar eases towards 0.5: 0.6 - 0.1 * 0.1 =
        // 0.59.
        Assert.Equal(0.59f, bar.Value, 5);
    }

    /// <summary>
    /// One entry has no spacing, since 1 / (n - 1) would divide by zero, and the menu must then
    /// leave bar and scales untouched. With no entries the scale check has nothing to look at, and
    /// the bar's value alone decides.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void With_fewer_than_two_entries_nothing_snaps_or_scales(int n)
    {
        var (host, menu, bar, entries) = Swipe(n);
        using var _ = host;
        bar.Value = 0.3f;
        host.Frames(3);
        Assert.Equal(0.3f, bar.Value);
        Assert.All(entries, e => Assert.Equal(Vector3.One, e.LocalScale));
    }

    [Fact]
    public void The_hub_buttons_set_the_on_flag_whatever_it_was()
    {
        using var host = new HeadlessHost();
        Animator anim = null!;
        HubController hub = null!;
        host.BuildScene(s =>
        {
            var o = s.Create("Hub");
            anim = o.AddComponent<Animator>();
            o.AddComponent<HubScript>();
            hub = o.AddComponent<HubController>();
        });
        host.Frame();
        hub.OpenHub();
        // The repeated call tells setting from toggling: a toggle would be back at false here. The
        // second CloseHub below does the same for the other direction.
        hub.OpenHub();
        Assert.True(anim.GetBool("On"));
        hub.CloseHub();
        Assert.False(anim.GetBool("On"));
        hub.CloseHub();
        Assert.False(anim.GetBool("On"));
    }
}
