/*
 * Build lays out the whole scene in code, handing earlier objects to later ones, and from then on
 * the components act alone. DemoSpin and DemoLoadingBar advance by DeltaTime each frame, while
 * DemoCounter acts when the play button calls it. DemoArt supplies each picture as a size plus a
 * function that returns its pixels row by row from the top, so x grows to the right and y downward
 * inside the painting code. The painters read their main colours from DemoScene, which keeps
 * sprites and labels in step.
 */
using System.Numerics;
using CrystalKeep.Audio;
using CrystalKeep.Platform;

namespace CrystalKeep.Scenes;

/// <summary>
/// A small test scene for the window: an 18:9 camera, tiled ground, a crystal sprite with an idle animation,
/// mirrored and spinning sprites, labels (one outlined with an icon), a loading bar and a button that plays a
/// synthesized click through a sound-effect manager. It uses only engine pieces, so it shows whether the
/// backend draws, hears and clicks right whatever state the real scenes are in.
/// </summary>
public static class DemoScene
{
    /// <summary>
    /// GameScenes.Register files Build under this index beside the menu and the levels from 1 to
    /// LastArcadeScene, so it has to stay clear of those numbers.
    /// </summary>
    public const int Index = 900;
    public const string Name = "demo";

    // The first region's ground.
    public static readonly Rgba Ground = Art.GameArt.GroundColor(1);
    public static readonly Rgba Crystal = Theme.CrystalColor;
    /// <summary>
    /// The energy label takes this colour directly, and the arrows and bolt take it through
    /// DemoArt, so a change here recolours them together.
    /// </summary>
    public static readonly Rgba Energy = Theme.EnergyColor;

    /// <summary>Design-canvas rectangle of the title label (the window tests look for text there).</summary>
    public static readonly (float X, float Y, float W, float H) TitleRect = (0, 50, 1920, 90);

    /// <summary>Design-canvas rectangle of the button.</summary>
    public static readonly (float X, float Y, float W, float H) ButtonRect = (760, 770, 400, 100);

    /// <summary>Design-canvas rectangle of the greyed button.</summary>
    public static readonly (float X, float Y, float W, float H) UnavailableRect = (420, 785, 260, 70);

    /// <summary>
    /// Order matters where a later object captures an earlier one: the audio source before its
    /// manager, the count label before the counter, the counter before the button bound to it.
    /// </summary>
    public static void Build(Scene s)
    {
        var camObj = s.Create("Main Camera");
        camObj.Tag = "MainCamera";
        camObj.LocalPosition = new Vector3(0, 0, -10);
        camObj.Add<Camera>(c => { c.OrthographicSize = 5f; c.Background = Ground.Shade(-0.25f); });
        camObj.AddComponent<CrystalKeep.Menus.FixCam>();

        var sounds = s.Create("AudioManager");
        var click = sounds.AddComponent<AudioSource>();
        // Nothing in the scene holds a reference to this manager; DemoCounter reaches it through
        // AudioManager.instance.
        sounds.Add<AudioManager>(m =>
        {
            m.buttonClick = click;
            m.buttonClip = new[] { DemoArt.Blip() };
        });

        var ground = s.Create("Ground");
        ground.Add<SpriteRenderer>(r =>
        {
            r.Sprite = DemoArt.GroundTile();
            // With the camera's size of 5 counted as half the height, an 18:9 view is 10 units
            // high and 20 wide, just what the ground covers.
            r.TiledSize = new Vector2(20, 10);
            // Back to front, the explicit orders are -10 for the ground, -1 for the shadow and 5
            // for the sparkle; the crystal and arrows keep the default.
            r.SortingOrder = -10;
            r.SortByY = false;
            r.Static = true;
        });

        var shadow = s.Create("Shadow");
        // The crystal is 200 pixels at 200 per unit, doubled to 2 units. Its lowest point is 0.96
        // down the picture, 0.92 below the centre at 0.4, so it ends at -0.52, just over this
        // shadow.
        shadow.LocalPosition = new Vector3(0, -0.55f, 0);
        shadow.Add<SpriteRenderer>(r => { r.Sprite = DemoArt.Shadow(); r.SortingOrder = -1; r.SortByY = false; });

        var gem = s.Create("Crystal");
        gem.LocalPosition = new Vector3(0, 0.4f, 0);
        gem.LocalScale = new Vector3(2, 2, 1);
        gem.Add<SpriteRenderer>(r => r.Sprite = DemoArt.Gem());
        // The first and last keys are equal, so the loop restarts without a jump; the peak falls
        // halfway, at 0.8 s.
        var idle = new AnimClip("Idle", 1.6f, loop: true)
            .ScaleKeys((0f, 1f, 1f), (0.8f, 1.06f, 1.06f), (1.6f, 1f, 1f))
            .OffsetKeys((0f, 0f, 0f), (0.8f, 0f, 0.12f), (1.6f, 0f, 0f));
        gem.AddComponent<Animator>().AddState("Idle", idle);

        // The same arrow twice, once mirrored by a negative scale: both point at the crystal.
        var arrow = DemoArt.Arrow();
        var left = s.Create("ArrowLeft");
        left.LocalPosition = new Vector3(-4, 0.4f, 0);
        left.Add<SpriteRenderer>(r => r.Sprite = arrow);
        var right = s.Create("ArrowRight");
        right.LocalPosition = new Vector3(4, 0.4f, 0);
        right.LocalScale = new Vector3(-1, 1, 1);
        right.Add<SpriteRenderer>(r => r.Sprite = arrow);

        var sparkle = s.Create("Sparkle");
        sparkle.LocalPosition = new Vector3(1.6f, 2.1f, 0);
        sparkle.Add<SpriteRenderer>(r => { r.Sprite = DemoArt.Sparkle(); r.SortingOrder = 5; });
        sparkle.Add<DemoSpin>(d => d.DegreesPerSecond = 90);

        var ui = s.Create("Canvas");
        ui.AddComponent<Canvas>();
        ui.AddComponent<KeyboardShortcuts>();

        var title = s.Create("Title", ui);
        title.Add<Label>(l =>
        {
            l.SetRect(TitleRect.X, TitleRect.Y, TitleRect.W, TitleRect.H);
            l.Text = "CrystalKeep";
            l.FontSize = 56;
            l.Bold = true;
            l.Outline = true;
        });
        var sub = s.Create("Subtitle", ui);
        sub.Add<Label>(l =>
        {
            l.SetRect(0, 140, 1920, 40);
            l.Text = "Test scene: a sprite, a label and a button that plays a sound";
            l.FontSize = 22;
            l.Outline = true;
        });

        var energy = s.Create("EnergyText", ui);
        energy.Add<Label>(l =>
        {
            l.SetRect(40, 40, 260, 60);
            l.Text = "250";
            l.FontSize = 36;
            l.Bold = true;
            l.Color = Energy;
            l.Outline = true;
            l.Align = TextAlign.Left;
            l.Icon = DemoArt.Bolt();
        });

        var count = s.Create("ClickCount", ui);
        var countLabel = count.Add<Label>(l =>
        {
            l.SetRect(0, 700, 1920, 50);
            // Has to match what PlaySound writes, with Count at 0, because the label is not
            // refreshed before the first press.
            l.Text = "Sounds played: 0";
            l.FontSize = 28;
            l.Outline = true;
        });
        var counter = count.Add<DemoCounter>(c => c.CountLabel = countLabel);

        var button = s.Create("PlayButton", ui);
        button.Add<Image>(i => i.SetRect(ButtonRect.X, ButtonRect.Y, ButtonRect.W, ButtonRect.H));
        button.Add<Button>(b =>
        {
            b.SetRect(ButtonRect.X, ButtonRect.Y, ButtonRect.W, ButtonRect.H);
            b.Look = ButtonLook.Primary;
            // The target is given by method name; nameof makes the compiler catch a rename of
            // PlaySound that misses this line.
            b.Bind(counter, nameof(DemoCounter.PlaySound));
        });
        var buttonText = s.Create("ButtonText", button);
        buttonText.Add<Label>(l =>
        {
            // A child's rectangle is relative to its parent, so 0, 0 with the button's own size
            // covers the button exactly.
            l.SetRect(0, 0, ButtonRect.W, ButtonRect.H);
            l.Text = "Play sound";
            l.FontSize = 28;
            l.Bold = true;
        });

        // A greyed button, to show the locked look; it does nothing.
        var locked = s.Create("LockedButton", ui);
        locked.Add<Button>(b =>
        {
            // Mirrors UnavailableRect about the play button: that one ends at 680, 80 short of
            // 760, and this one starts at 1240, 80 past 1160. All three share the middle line y =
            // 820.
            b.SetRect(1240, 785, 260, 70);
            b.Look = ButtonLook.Neutral;
            b.Interactable = false;
        });
        s.Create("LockedText", locked).Add<Label>(l =>
        {
            l.SetRect(0, 0, 260, 70);
            l.Text = "Locked";
            l.FontSize = 28;
            l.Bold = true;
        });

        // A pictured button the player cannot pay for: still pressable, drawn from its greyed picture.
        var dear = s.Create("UnavailableButton", ui);
        dear.Add<Image>(i => { i.SetRect(UnavailableRect.X, UnavailableRect.Y, UnavailableRect.W, UnavailableRect.H); i.Sprite = DemoArt.Solid("plate", Theme.PrimaryColor); });
        dear.Add<Button>(b =>
        {
            b.SetRect(UnavailableRect.X, UnavailableRect.Y, UnavailableRect.W, UnavailableRect.H);
            // The same flag CrystalPrices sets when crystals fall short of a price. Interactable
            // is left alone, unlike on the locked button above.
            b.Unavailable = true;
            b.DisabledSprite = DemoArt.Solid("plate-greyed", Theme.DisabledColor);
        });
        s.Create("UnavailableText", dear).Add<Label>(l =>
        {
            l.SetRect(0, 0, UnavailableRect.W, UnavailableRect.H);
            l.Text = "Too dear";
            l.FontSize = 28;
            l.Bold = true;
        });

        var bar = s.Create("LoadingBar", ui);
        bar.Add<Slider>(sl => { sl.SetRect(710, 890, 500, 22); sl.Value = 0; sl.FillColor = Theme.PrimaryColor; sl.BackColor = Theme.Ink; });
        // Must sit on the slider's own object, since it finds the slider with GetComponent.
        bar.AddComponent<DemoLoadingBar>();
    }
}

/// <summary>
/// Receives the play button's presses and keeps the tally shown in the label.
/// </summary>
public sealed class DemoCounter : Component
{
    public Label? CountLabel;
    public int Count;

    public void PlaySound()
    {
        // Without an AudioManager the press is silent but still counted, so Count is the number of
        // presses.
        AudioManager.instance?.ClickButtonSound();
        Count++;
        if (CountLabel != null) CountLabel.Text = "Sounds played: " + Count;
    }
}

/// <summary>Turns its object at a steady rate of game time.</summary>
public sealed class DemoSpin : Component
{
    public float DegreesPerSecond = 90;

    /// <summary>
    /// Scaling by DeltaTime keeps the speed independent of the frame rate: at 90 degrees a second a
    /// full turn takes 4 seconds. A negative rate turns the other way.
    /// </summary>
    protected internal override void OnFrame() => GameObject.LocalRotation += DegreesPerSecond * DeltaTime;
}

/// <summary>Fills its slider over three seconds, again and again.</summary>
public sealed class DemoLoadingBar : Component
{
    /// <summary>
    /// A divisor, so it must be above zero. It is the time to add 1 to the value, hence the full
    /// fill time for a slider whose range is 1 wide.
    /// </summary>
    public float Seconds = 3f;

    protected internal override void OnFrame()
    {
        var slider = GetComponent<Slider>();
        if (slider == null) return;
        var v = slider.Value + DeltaTime / Seconds;
        // The step that reaches Max goes straight back to Min and drops the overshoot. At 60
        // frames a second a step is about 0.0056, so 0.998 is followed by Min.
        slider.Value = v >= slider.Max ? slider.Min : v;
    }
}

/// <summary>The demo's pictures and its click, painted and synthesized here.</summary>
internal static class DemoArt
{
    public static AudioClip Blip()
    {
        const int rate = AudioClip.DefaultSampleRate;
        const float length = 0.03f;
        // The samples are computed inside the function handed to the clip, so the clip's length
        // and rate must agree with the constants used there.
        return new AudioClip("click", length, () =>
        {
            var n = (int)(length * rate);
            var s = new float[n];
            for (var i = 0; i < n; i++)
            {
                var t = (float)i / rate;
                // Two factors shape the loudness: a rise from 0 over the first 40 samples, so the
                // sound does not start with a jump, and a straight fall to nearly 0 at the end.
                // Sample 20 is at half its rise.
                var env = MathF.Min(1f, i / 40f) * (1f - (float)i / n);
                // A 1200 Hz tone at half amplitude; 0.03 s holds 36 full cycles.
                s[i] = 0.5f * env * MathF.Sin(2 * MathF.PI * 1200f * t);
            }
            return s;
        }, rate);
    }

    /// <summary>A block of one colour.</summary>
    public static Sprite Solid(string name, Rgba colour) => new($"demo {name}", 8, 8, () => Enumerable.Repeat(colour, 64).ToArray());

    public static Sprite GroundTile()
    {
        const int size = 128;
        return new Sprite("demo ground", size, size, () =>
        {
            var dark = DemoScene.Ground.Shade(-0.12f);
            var p = new Rgba[size * size];
            for (var y = 0; y < size; y++)
                for (var x = 0; x < size; x++)
                {
                    // Sums of whole-period waves tile without seams.
                    var u = x * 2 * MathF.PI / size;
                    var v = y * 2 * MathF.PI / size;
                    // The factors on u and v inside the waves must stay whole numbers, or opposite
                    // edges stop matching. The weights keep n within 0.5 ± 0.25 ± 0.25, that is 0
                    // to 1, so the clamp only catches rounding.
                    var n = 0.5f + 0.25f * MathF.Sin(u + 2 * MathF.Sin(v)) + 0.25f * MathF.Sin(3 * v + MathF.Cos(2 * u));
                    p[y * size + x] = Rgba.Lerp(DemoScene.Ground, dark, Math.Clamp(n, 0, 1));
                }
            return p;
        });
    }

    public static Sprite Gem() => Polygon("demo crystal", 200, 200, 200f, DemoScene.Crystal, 6, shadeFacets: true,
        (0.50f, 0.05f), (0.88f, 0.32f), (0.75f, 0.80f), (0.50f, 0.96f), (0.25f, 0.80f), (0.12f, 0.32f));

    /// <summary>
    /// The tip is at the right (0.96, 0.50), so the unmirrored copy belongs on the left of the
    /// crystal.
    /// </summary>
    public static Sprite Arrow() => Polygon("demo arrow", 160, 90, 200f, DemoScene.Energy, 5, shadeFacets: false,
        (0.05f, 0.32f), (0.60f, 0.32f), (0.60f, 0.06f), (0.96f, 0.50f), (0.60f, 0.94f), (0.60f, 0.68f), (0.05f, 0.68f));

    public static Sprite Bolt() => Polygon("demo bolt", 64, 64, 100f, DemoScene.Energy, 3, shadeFacets: false,
        (0.58f, 0.04f), (0.18f, 0.56f), (0.46f, 0.56f), (0.36f, 0.96f), (0.82f, 0.40f), (0.54f, 0.40f));

    /// <summary>
    /// Long points and notches alternate symmetrically about (0.5, 0.5), so the sparkle turns in
    /// place without wobbling.
    /// </summary>
    public static Sprite Sparkle() => Polygon("demo sparkle", 80, 80, 100f, Rgba.White, 2, shadeFacets: false,
        (0.5f, 0.02f), (0.6f, 0.4f), (0.98f, 0.5f), (0.6f, 0.6f), (0.5f, 0.98f), (0.4f, 0.6f), (0.02f, 0.5f), (0.4f, 0.4f));

    public static Sprite Shadow()
    {
        const int w = 180, h = 64;
        return new Sprite("demo shadow", w, h, () =>
        {
            var p = new Rgba[w * h];
            for (var y = 0; y < h; y++)
                for (var x = 0; x < w; x++)
                {
                    // Maps pixel centres to -1..1 on each axis, which turns the ellipse into a
                    // unit circle: d is 0 in the middle and 1 at the rim.
                    var dx = (x + 0.5f - w / 2f) / (w / 2f);
                    var dy = (y + 0.5f - h / 2f) / (h / 2f);
                    var d = MathF.Sqrt(dx * dx + dy * dy);
                    // Alpha stays at 0.35 out to d = 0.6, then fades evenly to 0 at the rim; d =
                    // 0.8 gives 0.175.
                    var a = Math.Clamp((1 - d) * 2.5f, 0, 1) * 0.35f;
                    p[y * w + x] = Rgba.Black.WithAlpha(a);
                }
            return p;
        }, 200f);
    }

    /// <summary>
    /// A filled polygon (points 0..1 from the top-left) with a dark outline of the fill's hue, light from the top left,
    /// and, for the crystal, facets that catch the light differently.
    /// </summary>
    private static Sprite Polygon(string name, int w, int h, float ppu, Rgba fill, float outline, bool shadeFacets,
        params (float X, float Y)[] shape)
    {
        return new Sprite(name, w, h, () =>
        {
            var pts = shape.Select(q => new Vector2(q.X * w, q.Y * h)).ToArray();
            // The average of the corners, not the centre of the area. For the crystal it is (100,
            // 108.3) in a 200-pixel picture, and the shading is measured from there.
            var centre = pts.Aggregate(Vector2.Zero, (a, b) => a + b) / pts.Length;
            var edge = fill.Shade(-0.35f);
            var light = Vector2.Normalize(new Vector2(-1, -1));
            var p = new Rgba[w * h];
            for (var y = 0; y < h; y++)
                for (var x = 0; x < w; x++)
                {
                    var q = new Vector2(x + 0.5f, y + 0.5f);
                    var d = SignedDistance(pts, q);
                    // Softens the edge over one pixel: d = -0.5 gives 1, the outline itself 0.5,
                    // and d = 0.5 gives 0.
                    var cover = Math.Clamp(0.5f - d, 0, 1);
                    if (cover <= 0) continue;
                    Rgba c;
                    // The outline is drawn inward from the edge, so a thicker one eats into the
                    // fill and leaves the silhouette unchanged.
                    if (d > -outline) c = edge;
                    else
                    {
                        var dir = q - centre;
                        float shade;
                        if (shadeFacets)
                        {
                            // Facets: a flat table in the middle and six sloped sides.
                            var r = dir.Length() / (w * 0.5f);
                            // Sixths of a turn counted from the left, independent of the polygon's
                            // corners. A direction of 45° gives 225 / 60, sector 3, whose middle
                            // is 30°. Exactly 180° gives sector 6, whose middle of 210° is the
                            // same direction as sector 0's -150°.
                            var sector = MathF.Floor((MathF.Atan2(dir.Y, dir.X) + MathF.PI) / (MathF.PI / 3));
                            var mid = (sector + 0.5f) * (MathF.PI / 3) - MathF.PI;
                            var normal = new Vector2(MathF.Cos(mid), MathF.Sin(mid));
                            // The table reaches 28 pixels from the centre in the 200-pixel
                            // crystal. Sides range from -0.3 to 0.3: the sector around 30°, at the
                            // lower right, gets about -0.29.
                            shade = r < 0.28f ? 0.25f : Vector2.Dot(normal, light) * 0.3f;
                        }
                        else
                        {
                            // Normalizing a zero vector would give NaN, hence the test. The
                            // shading grows from nothing at the centre to its full 0.15 at 0.3 of
                            // the height, which avoids a hard seam in the middle.
                            shade = dir == Vector2.Zero ? 0 : Vector2.Dot(Vector2.Normalize(dir), light) * 0.15f * MathF.Min(1, dir.Length() / (h * 0.3f));
                        }
                        c = fill.Shade(shade);
                    }
                    // Multiplies edge coverage by the colour's own alpha, turned from 0..255 into
                    // a share, so a translucent fill stays translucent.
                    p[y * w + x] = c.WithAlpha(cover * c.A / 255f);
                }
            return p;
        }, ppu);
    }

    /// <summary>Distance to the polygon's outline, negative inside.</summary>
    private static float SignedDistance(Vector2[] pts, Vector2 q)
    {
        var best = float.MaxValue;
        var inside = false;
        // j trails i by one and starts at the last point, so the closing edge is included.
        for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
        {
            var a = pts[j];
            var b = pts[i];
            var ab = b - a;
            // The nearest point on the edge as a share from a to b, clamped so that it stays on
            // the segment. Neighbouring points must differ, as the squared length is the divisor.
            var t = Math.Clamp(Vector2.Dot(q - a, ab) / ab.LengthSquared(), 0, 1);
            best = MathF.Min(best, Vector2.Distance(q, a + ab * t));
            // Counts edges crossed by a ray to the right; an odd count means inside, whichever way
            // the points wind. Comparing with > on both ends counts a shared corner once and skips
            // level edges, so b.Y - a.Y is not zero in the division.
            if ((a.Y > q.Y) != (b.Y > q.Y) && q.X < a.X + (q.Y - a.Y) / (b.Y - a.Y) * (b.X - a.X)) inside = !inside;
        }
        return inside ? -best : best;
    }
}
