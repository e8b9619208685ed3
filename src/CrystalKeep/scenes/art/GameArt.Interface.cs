/*
 * Paints the pictures of the interface: panel, button plates, toggles, slider parts and a nested
 * set of 64 px icons. Each property hands Get a name, a pixel size, a scale and a painting
 * callback in which y grows downwards and later fills cover earlier ones, so the order of calls is
 * part of the picture. Stretchable pieces also pass a border that has to enclose their rounded
 * corners. Icons go through Icon, which supplies a Pen, and button glyphs go on through Glyph,
 * which builds shadow, rim and face from one shape.
 */
using System.Numerics;
using CrystalKeep.Platform;

namespace CrystalKeep.Scenes.Art;

public static partial class GameArt
{
    /// <summary>A rounded panel with outline and soft shadow; nine-slice so it stretches to any size.</summary>
    public static Sprite Panel => Get("ui/panel", 128, 128, UiPixelsPerUnit, p =>
    {
        // The 8 px margin leaves room for the shadow, which sits 4 px lower and is softened. A
        // corner's curve ends at m + r = 26 px, inside the border of 28, so stretching meets
        // straight edges; a larger margin or radius needs a larger border.
        const float m = 8, s = 128 - 2 * m, r = 18;
        p.Fill(Shape.RoundRect(m, m + 4, s, s, r), Ink, 0, 10, 0.55f);
        // The outline is a 2 px ring and not a full plate, because the fill that follows is
        // slightly see-through and would let a solid line colour show. The inner radius shrinks by
        // the same 2 px to keep the ring even round the corners.
        p.Fill(Shape.RoundRect(m, m, s, s, r).Minus(Shape.RoundRect(m + 2, m + 2, s - 4, s - 4, r - 2)), Theme.PanelLine);
        p.Fill(Shape.RoundRect(m + 2, m + 2, s - 4, s - 4, r - 2), Theme.PanelFill.WithAlpha(0.94f));
    }, border: 28);

    /// <summary>
    /// A rounded button plate with a darker bottom edge in its look's colour, or the greyed plate of a button that
    /// cannot be used now. Hovered and held looks are drawn from it by the renderer.
    /// </summary>
    public static Sprite Button(ButtonLook look, bool disabled = false)
    {
        // The name has to tell apart what the callback draws differently. A disabled plate does
        // not depend on the look, so one name serves for every look.
        var name = disabled ? "disabled" : look.ToString();
        return Get($"ui/button/{name}", 160, 80, UiPixelsPerUnit, p =>
        {
            // The ?? binds tighter than the conditional: a look without a colour of its own falls
            // back to neutral, and a disabled plate does not ask for the look's colour.
            var c = disabled ? Theme.DisabledColor : Theme.ButtonColor(look) ?? Theme.NeutralColor;
            // This dark plate is 78 px high and the face over it 74, so a 4 px strip stays visible
            // as the bottom edge.
            p.RoundRect(0, 0, 160, 78, 14, c.Shade(-Painter.OutlineDarken));
            p.Fill(Shape.RoundRect(0, 0, 160, 74, 14), Paint.Linear(new(0, 0), new(0, 74), c.Shade(0.1f), c.Shade(-0.06f)));
            p.RoundRect(8, 3, 144, 3, 1.5f, Rgba.White.WithAlpha(disabled ? 0.08f : 0.2f));
        }, border: 22);
    }

    public static Sprite ToggleOn => Toggle(true);
    public static Sprite ToggleOff => Toggle(false);

    private static Sprite Toggle(bool on) => Get($"ui/toggle/{(on ? "on" : "off")}", 96, 52, UiPixelsPerUnit, p =>
    {
        var track = on ? Theme.PrimaryColor : Theme.ToggleOffColor;
        p.RoundRect(2, 2, 92, 48, 24, track.Shade(-Painter.OutlineDarken));
        // Darker at the top and lighter at the bottom, the reverse of a button's face, which makes
        // the track look sunken.
        p.Fill(Shape.RoundRect(4, 4, 88, 44, 22), Paint.Linear(new(0, 4), new(0, 48), track.Shade(-0.12f), track.Shade(0.08f)));
        // The knob positions mirror each other about the centre at 48: 48 + 22 = 70 for on, 48 -
        // 22 = 26 for off.
        float x = on ? 70 : 26;
        p.Fill(Shape.Circle(x, 28, 19), Ink, 0, 4, 0.4f);
        p.Fill(Shape.Circle(x, 26, 18), Paint.Ball(IconWhite, x, 26, 18, 0.1f));
    });

    public static Sprite SliderBack => Get("ui/slider-back", 192, 28, UiPixelsPerUnit, p =>
    {
        p.RoundRect(0, 0, 192, 28, 14, Theme.PanelLine);
        // SliderFill paints its body in this same rectangle, so laid over the back at equal size
        // it covers the trough and leaves the 2 px rim visible. Change both together.
        p.RoundRect(2, 2, 188, 24, 12, Ink.WithAlpha(0.9f));
    }, border: 14);

    public static Sprite SliderFill => Get("ui/slider-fill", 192, 28, UiPixelsPerUnit, p =>
    {
        var c = Theme.CrystalColor;
        p.Fill(Shape.RoundRect(2, 2, 188, 24, 12), Paint.Linear(new(0, 2), new(0, 26), c.Shade(0.2f), c.Shade(-0.15f)));
        p.RoundRect(10, 5, 172, 4, 2, Rgba.White.WithAlpha(0.35f));
    }, border: 14);

    /// <summary>A small white block for tinted rectangles.</summary>
    public static Sprite White => Get("ui/white", 4, 4, UiPixelsPerUnit, p => p.Clear(Rgba.White));

    /// <summary>Interface icons, 64 px: coloured ones carry their own meaning, the white glyphs sit on buttons.</summary>
    public static class Icons
    {
        /// <summary>
        /// Sets the canvas only: the drawings use literal coordinates on a 64 px grid and do not
        /// scale with it.
        /// </summary>
        private const int S = 64;

        private static Sprite Icon(string name, Action<Pen> draw) =>
            Get($"ui/icon/{name}", S, S, UiPixelsPerUnit, p => draw(new Pen(p, 2.5f)));

        /// <summary>A white glyph with a dark rim and drop shadow, readable on any button colour.</summary>
        private static Sprite Glyph(string name, Func<Shape> shape, float round = 0, Action<Pen>? extra = null) => Icon(name, pen =>
        {
            var s = shape();
            // Moves the drawing 2 px down for the shadow; the plain Transform(1) after it must
            // follow before the rim and face, or they would be shifted too.
            pen.P.Transform(1, 0, 2);
            pen.P.Fill(s, Ink, round + 2, 3, 0.35f);
            pen.P.Transform(1);
            pen.P.Fill(s, Ink.WithAlpha(0.6f), round + 2);
            // The rim was given round + 2 and the face gets round, so the rim stays 2 px wide
            // whatever rounding a glyph asks for.
            pen.P.Fill(s, Paint.Linear(new(0, 8), new(0, 56), IconWhite, IconWhite.Shade(-0.1f)), round);
            extra?.Invoke(pen);
        });

        public static Sprite Bolt => Icon("bolt", pen => pen.Part(Poly(38, 3, 12, 36, 29, 36, 22, 61, 52, 24, 35, 24, 44, 3), Theme.EnergyColor));

        public static Sprite Gem => Icon("gem", pen =>
        {
            var c = Theme.CrystalColor;
            pen.Part(Poly(16, 8, 48, 8, 60, 24, 32, 58, 4, 24), c);
            pen.Flat(Poly(20, 11, 44, 11, 52, 23, 12, 23), c.Shade(0.35f));
            pen.Flat(Poly(12, 26, 30, 26, 32, 52), c.Shade(0.15f));
            pen.Flat(Poly(34, 26, 52, 26, 32, 52), c.Shade(-0.15f));
            pen.Flat(Shape.Line(22, 14, 30, 14, 3), Rgba.White.WithAlpha(0.8f));
        });

        public static Sprite Heart => Icon("heart", pen =>
        {
            var c = Theme.LifeColor;
            // The triangle's upper corners lie just inside the circles, about 13.9 px from a
            // centre with radius 14, so the union has no notch at the sides.
            pen.Part(Shape.Circle(21, 23, 14).Plus(Shape.Circle(43, 23, 14)).Plus(Poly(8.5f, 29, 55.5f, 29, 32, 56)), c);
            pen.Flat(Shape.Ellipse(18, 18, 5, 3.5f), Rgba.White.WithAlpha(0.7f));
        });

        public static Sprite Lock => Icon("lock", pen =>
        {
            // The ring is cut off below y = 30 and continued by two straight legs. With radius 13
            // and thickness 7 its left side spans x = 15.5 to 22.5, exactly the leg's width; the
            // lock's body then hides the leg ends.
            pen.Part(Shape.Ring(32, 26, 13, 7).Within(Shape.RoundRect(0, 0, 64, 30, 0)).Plus(Shape.RoundRect(15.5f, 24, 7, 8, 0)).Plus(Shape.RoundRect(41.5f, 24, 7, 8, 0)), Steel);
            pen.Part(Shape.RoundRect(12, 28, 40, 30, 7), H("#C9A34A"));
            pen.Flat(Shape.Circle(32, 40, 5).Plus(Poly(29, 42, 35, 42, 34, 51, 30, 51)), Ink);
        });

        public static Sprite Check => Icon("check", pen => pen.Part(Shape.Line(12, 34, 26, 48, 11).Plus(Shape.Line(26, 48, 52, 16, 11)), H("#5BD16A")));

        public static Sprite Star => Icon("star", pen => pen.Part(Shape.Polygon(StarPoints(32, 34, 29, 12.5f)), H("#FFD23F")));

        private static Shape Note() =>
            Shape.Ellipse(20, 46, 8, 6).Plus(Shape.Ellipse(44, 40, 8, 6)).Plus(Shape.Line(26.5f, 46, 26.5f, 16, 5))
                .Plus(Shape.Line(50.5f, 40, 50.5f, 10, 5)).Plus(Poly(24, 12, 53, 6, 53, 16, 24, 22));

        public static Sprite MusicOn => Glyph("music-on", Note);
        public static Sprite MusicOff => Glyph("music-off", Note, 0, pen => pen.Part(Shape.Line(10, 10, 54, 54, 6), H("#E8505B")));

        public static Sprite Pause => Glyph("pause", () => Shape.RoundRect(16, 12, 11, 40, 3).Plus(Shape.RoundRect(37, 12, 11, 40, 3)));
        public static Sprite Play => Glyph("play", () => Poly(21, 14, 49, 32, 21, 50), 3);
        public static Sprite FastForward => Glyph("fast-forward", () => Poly(10, 16, 32, 32, 10, 48).Plus(Poly(32, 16, 54, 32, 32, 48)), 2);
        public static Sprite Close => Glyph("close", () => Shape.Line(17, 17, 47, 47, 10).Plus(Shape.Line(47, 17, 17, 47, 10)));

        public static Sprite Chat => Glyph("chat", () => Shape.RoundRect(6, 10, 52, 36, 12).Plus(Poly(16, 42, 13, 57, 31, 44))
            .Minus(Shape.Circle(20, 28, 4)).Minus(Shape.Circle(32, 28, 4)).Minus(Shape.Circle(44, 28, 4)));

        public static Sprite Video => Glyph("video", () => Shape.RoundRect(6, 18, 36, 28, 6).Plus(Poly(40, 32, 58, 20, 58, 44)));

        public static Sprite Gear => Glyph("gear", () =>
        {
            Shape g = Shape.Circle(32, 32, 19);
            for (int i = 0; i < 8; i++)
            {
                // P turns a point given as distance outwards and sideways into canvas coordinates
                // for this tooth; for i = 0, P(28, -4) is (60, 28). Teeth start at 14, well inside
                // the disc of radius 19, so no gap opens between them.
                float a = i * MathF.Tau / 8, c = MathF.Cos(a), s = MathF.Sin(a);
                Vector2 P(float u, float v) => new(32 + c * u - s * v, 32 + s * u + c * v);
                g = g.Plus(Shape.Polygon(P(14, -5.5f), P(28, -4), P(28, 4), P(14, 5.5f)));
            }
            return g.Minus(Shape.Circle(32, 32, 8));
        });

        public static Sprite Trophy => Icon("trophy", pen =>
        {
            var gold = H("#FFD23F");
            // The handles are centred on the cup's edges at x = 14 and 50 and painted first, so
            // the cup hides their inner halves.
            pen.Part(Shape.Ring(14, 24, 9, 5).Plus(Shape.Ring(50, 24, 9, 5)), gold.Shade(-0.1f));
            pen.Part(Shape.RoundRect(18, 54, 28, 7, 2), gold.Shade(-0.15f));
            pen.Part(Shape.RoundRect(28, 40, 8, 15, 2), gold);
            pen.Part(Shape.Ellipse(32, 20, 18, 24).Within(Shape.RoundRect(0, 8, 64, 40, 0)), gold);
            pen.Flat(Shape.Ellipse(25, 20, 4, 9), Rgba.White.WithAlpha(0.5f));
        });

        public static Sprite Skull => Icon("skull", pen =>
        {
            pen.Part(Shape.Circle(32, 28, 22).Plus(Shape.RoundRect(20, 36, 24, 22, 6)), Bone);
            pen.Flat(Shape.Ellipse(23, 30, 6, 7).Plus(Shape.Ellipse(41, 30, 6, 7)).Plus(Poly(32, 38, 28, 45, 36, 45)), Ink);
            for (int i = 0; i < 3; i++) pen.Flat(Shape.Line(26 + i * 6, 50, 26 + i * 6, 57, 2), Ink);
        });

        public static Sprite Bird => Icon("bird", pen =>
        {
            var blue = H("#5CADE6");
            pen.Part(Poly(6, 28, 20, 34, 12, 40), blue.Shade(-0.1f));
            pen.Part(Shape.Ellipse(30, 38, 18, 14), blue);
            pen.Part(Poly(47, 22, 60, 26, 47, 30), H("#FFB627"));
            pen.Round(42, 24, 11, blue);
            pen.Part(Shape.Ellipse(27, 37, 11, 6), blue.Shade(-0.15f));
            pen.Flat(Shape.Circle(45, 21, 2.5f), Ink);
        });

        public static Sprite Store => Icon("store", pen =>
        {
            pen.Part(Shape.RoundRect(10, 26, 44, 32, 3), IconWhite);
            pen.Flat(Shape.RoundRect(26, 38, 12, 20, 2), Theme.NeutralColor);
            var awning = Shape.RoundRect(6, 10, 52, 16, 4);
            pen.Part(awning, H("#E8505B"));
            for (int i = 0; i < 3; i++) pen.Flat(Shape.RoundRect(14 + i * 14, 10, 7, 16, 0).Within(awning), IconWhite);
            for (int i = 0; i < 4; i++) pen.Flat(Shape.Circle(12 + i * 13.3f, 27, 5), i % 2 == 0 ? H("#E8505B") : IconWhite);
        });

        public static Sprite Flag => Icon("flag", pen =>
        {
            pen.Part(Shape.Line(16, 8, 16, 58, 5), Silver);
            pen.Part(Poly(18, 10, 54, 16, 44, 25, 54, 34, 18, 36), H("#E8505B"));
        });

        /// <summary>
        /// Builds a new array and asks for each icon on every read. A new icon does not appear here
        /// until it is added by hand.
        /// </summary>
        public static Sprite[] All =>
        [
            Bolt, Gem, Heart, Lock, Check, Star, MusicOn, MusicOff, Pause, Play, FastForward, Close,
            Trophy, Skull, Chat, Bird, Video, Store, Flag, Gear,
        ];
    }

    private static Vector2[] StarPoints(float cx, float cy, float outer, float inner)
    {
        // Points alternate between outer and inner radius in steps of 36 degrees, starting
        // straight up because y grows downwards. With centre (32, 34) and outer radius 29 the
        // first tip is (32, 5).
        var v = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float a = -MathF.PI / 2 + i * MathF.PI / 5, r = i % 2 == 0 ? outer : inner;
            v[i] = new(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
        }
        return v;
    }
}
