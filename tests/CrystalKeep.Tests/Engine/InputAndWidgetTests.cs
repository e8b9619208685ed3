/*
 * Checks how pointer input reaches frame hooks and buttons, how the camera maps the screen to the
 * world, and how a scaled widget lays out its children. Build makes a scene with one button at the
 * design origin and a PressCounter that notes what it sees in its frame hook and what the button's
 * bindings call. The tests move, press and release the pointer with frames between, since hover,
 * hold and click are worked out when a frame runs. The layout test needs no input and reads the
 * rectangles directly.
 */
using System.Numerics;
using CrystalKeep.Platform;

namespace CrystalKeep.Tests.Engine;

public class InputAndWidgetTests
{
    private sealed class PressCounter : Component
    {
        public int Presses;
        public int Clicks;
        public int LastArg;
        /// <summary>
        /// Taken in the frame of the press, because the pointer may be elsewhere by the time a test
        /// looks.
        /// </summary>
        public bool OverWidgetAtPress;
        protected internal override void OnFrame()
        {
            if (Game.Input.PointerPressed) { Presses++; OverWidgetAtPress = Game.Input.PointerOverWidget; }
        }
        public void Clicked() => Clicks++;
        public void WithArg(int n) => LastArg = n;
    }

    /// <summary>
    /// The caller owns the host and has to dispose it, which the tests do with a using on the
    /// returned value.
    /// </summary>
    private static (HeadlessHost host, PressCounter counter) Build()
    {
        var host = new HeadlessHost();
        PressCounter counter = null!;
        host.BuildScene(s =>
        {
            s.Create("Camera").Add<Camera>(c => c.OrthographicSize = 5).Tag = "MainCamera";
            counter = s.Create("Counter").AddComponent<PressCounter>();
            var canvas = s.Create("Canvas");
            canvas.AddComponent<Canvas>();
            var b = s.Create("Button", canvas);
            b.Add<Image>(i => i.SetRect(0, 0, 200, 100));
            // Two bindings on one button show that a click runs both, one without an argument and
            // one with the fixed 7.
            b.Add<Button>(x => x.SetRect(0, 0, 200, 100)).Bind(counter, nameof(PressCounter.Clicked)).Bind(counter, nameof(PressCounter.WithArg), 7);
        });
        return (host, counter);
    }

    [Fact]
    public void A_press_between_ticks_is_seen_by_one_frame_only_even_at_fast_forward()
    {
        var (host, counter) = Build();
        using var _ = host;
        host.Engine.Time.Scale = 7;
        host.PressAt(new Vector2(3, 3));
        // Two frames at scale 7 run 14 ticks, and the hook must see the press in just one of them.
        // The point lies off the button, so the press is not over a widget.
        host.Frame();
        host.Frame();
        Assert.Equal(1, counter.Presses);
        Assert.False(counter.OverWidgetAtPress);
    }

    [Fact]
    public void Paused_frames_still_take_presses_and_buttons()
    {
        var (host, counter) = Build();
        using var _ = host;
        host.Engine.Time.Scale = 0;
        // The middle of the button's 200 by 100 rectangle. With the scale at 0 no game time
        // passes, yet the press, the hover test and both bindings must still work, or a paused
        // game could not be resumed by a button.
        host.ClickDesign(new Vector2(100, 50));
        Assert.Equal(1, counter.Presses);
        Assert.True(counter.OverWidgetAtPress);
        Assert.Equal(1, counter.Clicks);
        Assert.Equal(7, counter.LastArg);
    }

    [Fact]
    public void Button_fires_only_when_released_over_itself()
    {
        var (host, counter) = Build();
        using var _ = host;
        var ui = host.Engine.Ui;
        host.Engine.Input.PressPointer(ui.ToScreen(new Vector2(100, 50)));
        // The press needs a frame of its own so that the button is held before the release arrives
        // somewhere else.
        host.Frame();
        host.Engine.Input.ReleasePointer(ui.ToScreen(new Vector2(900, 500)));
        host.Frame();
        Assert.Equal(0, counter.Clicks);
    }

    [Fact]
    public void Hover_follows_the_pointer_held_lasts_until_release_and_a_cover_takes_both()
    {
        var (host, counter) = Build();
        using var _ = host;
        var ui = host.Engine.Ui;
        var button = host.Get<Button>("Button");
        var over = ui.ToScreen(new Vector2(100, 50));
        var away = ui.ToScreen(new Vector2(900, 500));

        host.Engine.Input.MovePointer(over);
        host.Frame();
        Assert.True(button.IsHovered);
        Assert.False(button.IsHeldDown);

        host.Engine.Input.PressPointer(over);
        host.Frame();
        Assert.True(button.IsHeldDown);
        // Dragged off while held: still held, no longer hovered, so it is not drawn sunk.
        host.Engine.Input.MovePointer(away);
        host.Frame();
        Assert.True(button.IsHeldDown);
        Assert.False(button.IsHovered);
        host.Engine.Input.ReleasePointer(away);
        // The release ends the hold but does not click, as the pointer is no longer over the
        // button.
        host.Frame();
        Assert.False(button.IsHeldDown);
        Assert.Equal(0, counter.Clicks);

        // A panel drawn over the button takes the pointer: the button is neither hovered nor clickable.
        var panel = host.Scene!.Create("Panel", host.Find("Canvas"));
        // Added to the canvas after the button and so drawn over it; its 300 by 200 covers the
        // whole button, including the centre at (100, 50).
        panel.Add<Image>(i => i.SetRect(0, 0, 300, 200));
        host.Engine.Input.MovePointer(over);
        host.Frame();
        Assert.False(button.IsHovered);
        // ClickButton refuses to click what a player could not reach, and names the widget in the
        // way.
        var e = Assert.Throws<InvalidOperationException>(() => host.ClickButton("Button"));
        Assert.Contains("'Panel' covers its centre", e.Message);
        // The pointer itself, pressed and let go there, reaches only the panel.
        host.ClickDesign(new Vector2(100, 50));
        Assert.Equal(0, counter.Clicks);

        // Hiding the cover is enough to make the button clickable again, with no leftover from the
        // presses the panel took.
        panel.SetActive(false);
        host.ClickButton("Button");
        Assert.Equal(1, counter.Clicks);
    }

    [Fact]
    public void A_binding_to_a_missing_operation_is_reported_once_and_the_rest_run()
    {
        var (host, counter) = Build();
        using var _ = host;
        host.Get<Button>("Button").Bind(counter, "NoSuchThing");
        host.ClickButton("Button");
        host.ClickButton("Button");
        // Both clicks ran the good binding although a bad one stood in the same list, while the
        // log holds one line for the two failures.
        Assert.Equal(2, counter.Clicks);
        Assert.Single(host.Log.Lines, l => l.Contains("NoSuchThing"));
    }

    [Fact]
    public void Camera_maps_screen_to_world_inside_its_drawing_rectangle()
    {
        var (host, _) = Build();
        using var __ = host;
        var cam = host.Engine.MainCamera!;
        // The screen size is fixed here because the pixel positions below depend on it.
        host.Engine.Screen.Width = 1920;
        host.Engine.Screen.Height = 1080;
        // Leaves bands of 1080 / 18 = 60 px above and below a picture 1080 * 8 / 9 = 960 px high,
        // hence the aspect 1920 / 960 = 2.
        cam.Rect = new NormalRect(0, 1f / 18, 1, 8f / 9);
        Assert.Equal(2f, cam.Aspect, 3);
        var centre = cam.ScreenToWorld(new Vector2(960, 540));
        Assert.Equal(Vector2.Zero, new Vector2(centre.X, centre.Y));
        // The first row below the upper band is the top of the picture: y is the orthographic size
        // 5, and x is -5 * 2 = -10.
        var topLeft = cam.ScreenToWorld(new Vector2(0, 60));
        Assert.Equal(-10f, topLeft.X, 3);
        Assert.Equal(5f, topLeft.Y, 3);
    }
}

public class WidgetLayoutTests
{
    [Fact]
    public void A_scaled_widget_grows_about_its_centre_and_carries_its_children()
    {
        using var host = new HeadlessHost();
        GameObject entry = null!;
        host.BuildScene(s =>
        {
            var canvas = s.Create("Canvas");
            canvas.AddComponent<Canvas>();
            entry = s.Create("Entry", canvas);
            entry.Add<Image>(i => i.SetRect(100, 100, 200, 100));
            // Placed relative to the entry, so its design position follows from the entry's corner
            // and scale.
            s.Create("Text", entry).Add<Label>(l => l.SetRect(0, 50, 200, 50));
        });
        entry.LocalScale = new System.Numerics.Vector3(1.2f, 1.2f, 1);
        // The centre (200, 150) stays put while 200 by 100 grows to 240 by 120, so the corner
        // moves to (200 - 120, 150 - 60) = (80, 90). No frame is run between setting the scale and
        // reading this.
        var r = host.Get<Image>("Entry").DesignRect;
        Assert.Equal((80f, 90f, 240f, 120f), (r.X, r.Y, r.W, r.H), new Near());
        var t = host.Get<Label>("Text");
        // The child's offset scales too: y is 90 + 50 * 1.2 = 150 and the height 50 * 1.2 = 60.
        Assert.Equal((80f, 150f, 240f, 60f), (t.DesignRect.X, t.DesignRect.Y, t.DesignRect.W, t.DesignRect.H), new Near());
        Assert.Equal(1.2f, t.ContentScale, 3);
    }

    /// <summary>
    /// Compares with a tolerance of 0.001 per number, since 1.2f is not exact and the products may
    /// be off in the last digits.
    /// </summary>
    private sealed class Near : IEqualityComparer<(float, float, float, float)>
    {
        public bool Equals((float, float, float, float) a, (float, float, float, float) b) =>
            MathF.Abs(a.Item1 - b.Item1) < 1e-3 && MathF.Abs(a.Item2 - b.Item2) < 1e-3 && MathF.Abs(a.Item3 - b.Item3) < 1e-3 && MathF.Abs(a.Item4 - b.Item4) < 1e-3;
        /// <summary>
        /// Values that count as equal must share a hash code, and near values could round apart, so
        /// one constant serves for all.
        /// </summary>
        public int GetHashCode((float, float, float, float) v) => 0;
    }
}
