/*
 * Paints projectiles and the round areas that mark effects and ranges, each a property that passes
 * Get a name, a pixel size, a scale and a drawing callback. Arrows, orbs and effect areas go
 * through the shared helpers DrawArrow, Orb and Area, which take the colours and details that
 * differ. Projectiles are drawn pointing right along the middle of their canvas, so code that
 * turns them should take +x as forward. Random details use fixed seeds and repeat on each
 * painting.
 */
using System.Numerics;
using CrystalKeep.Platform;

namespace CrystalKeep.Scenes.Art;

public static partial class GameArt
{
    /// <summary>
    /// The length is given twice, as canvas width and as DrawArrow's argument; the two must agree
    /// or the head is cut off or falls short of the edge.
    /// </summary>
    public static Sprite Arrow => Get("projectile/arrow", 80, 20, WorldPixelsPerUnit, p => DrawArrow(p, 80, H("#C8413A"), 4));
    public static Sprite LongArrow => Get("projectile/longarrow", 112, 20, WorldPixelsPerUnit, p => DrawArrow(p, 112, H("#2E6B3A"), 4));

    /// <summary>The crossbow's short, heavy bolt.</summary>
    public static Sprite Bolt => Get("projectile/bolt", 60, 20, WorldPixelsPerUnit, p =>
    {
        var pen = new Pen(p, 2.5f);
        var steel = H("#5A86B5");
        pen.Part(Poly(4, 3, 16, 8, 16, 12, 4, 17, 8, 10), steel.Shade(0.2f));
        // The shaft covers the inner ends of the vanes, and the head then covers the shaft's last
        // 4 units.
        pen.Part(Shape.Line(6, 10, 44, 10, 6), DarkWood);
        pen.Part(Poly(40, 3, 57, 10, 40, 17), steel);
    });

    /// <summary>
    /// The feathers sit at fixed places at the tail, while the shaft's end and the head are
    /// measured back from len. With len 80 the shaft ends at 66 and the head runs from 62 to 77,
    /// hiding the joint.
    /// </summary>
    private static void DrawArrow(Painter p, float len, Rgba fletch, float shaft)
    {
        var pen = new Pen(p, 2.5f);
        pen.Part(Poly(3, 3, 20, 8.5f, 12, 9), fletch);
        pen.Part(Poly(3, 17, 20, 11.5f, 12, 11), fletch);
        pen.Part(Shape.Line(5, 10, len - 14, 10, shaft), Wood);
        pen.Part(Poly(len - 18, 4, len - 3, 10, len - 18, 16), Silver);
    }

    public static Sprite RedOrb => Get("projectile/redorb", 72, 40, WorldPixelsPerUnit, p => Orb(p, H("#E8383D"), H("#FFB0A8")));
    public static Sprite FlameOrb => Get("projectile/flameorb", 72, 40, WorldPixelsPerUnit, p => Orb(p, H("#FF8A2B"), H("#FFE27A")));

    private static void Orb(Painter p, Rgba colour, Rgba core)
    {
        // Both tails fade to nothing at their left tips. They come before the ball so that it
        // hides their blunt ends at x 52.
        p.Fill(Poly(52, 8, 52, 32, 2, 20), Paint.Linear(new(52, 20), new(2, 20), colour.WithAlpha(0.75f), colour.WithAlpha(0)));
        p.Fill(Poly(52, 14, 52, 26, 14, 20), Paint.Linear(new(52, 20), new(14, 20), core.WithAlpha(0.8f), core.WithAlpha(0)));
        p.Glow(52, 20, 19, colour, 0.7f);
        new Pen(p, 2.5f).Round(52, 20, 11, colour);
        p.Fill(Shape.Circle(53, 21, 5.5f), core);
        p.Fill(Shape.Ellipse(48, 15, 3.5f, 2.5f), Rgba.White.WithAlpha(0.8f));
    }

    /// <summary>A jagged bright bolt one unit long; the scene stretches it between tower and target.</summary>
    public static Sprite Lightning => Get("projectile/lightning", 200, 40, WorldPixelsPerUnit, p =>
    {
        var rng = new NoiseRandom(42);
        var pts = new Vector2[11];
        // Eleven points 19.2 apart. The first and last stay on the centre line at 20, so a
        // stretched bolt begins and ends on its axis; the others stray by up to 12.
        for (int i = 0; i < pts.Length; i++)
            pts[i] = new(4 + 192f * i / (pts.Length - 1), i == 0 || i == pts.Length - 1 ? 20 : 20 + rng.Range(-12, 12));
        // Strokes the same points at a given width; the calls go from wide and faint to thin and
        // white, so the core ends up on top.
        void Path(float width, Rgba c, float soft)
        {
            for (int i = 1; i < pts.Length; i++)
                p.Fill(Shape.Line(pts[i - 1].X, pts[i - 1].Y, pts[i].X, pts[i].Y, width), c, 0, soft);
        }
        Path(14, H("#B06CFF").WithAlpha(0.35f), 8);
        Path(6, H("#C9A6FF"), 1);
        Path(2.5f, Rgba.White, 1);
        var fork = pts[4];
        // The side branch turns away from the centre line: a point above 20 sends it up, any other
        // sends it down.
        p.Fill(Shape.Line(fork.X, fork.Y, fork.X + 22, fork.Y + (fork.Y < 20 ? -12 : 12), 2.5f), H("#E9D4FF"));
    });

    // ---------------------------------------------------------------- areas (1 unit across at scale 1)

    public static Sprite FreezeArea => Area("freeze", looks["freeze"].Colour, (p, rng) =>
    {
        for (int i = 0; i < 7; i++)
        {
            // The slots are about 0.9 radians apart and the jitter at most 0.3 each way, so
            // neighbouring sparkles keep their order around the circle.
            float a = i * MathF.Tau / 7 + rng.Range(-0.3f, 0.3f), r = rng.Range(30, 75);
            Sparkle(p, 100 + MathF.Cos(a) * r, 100 + MathF.Sin(a) * r, rng.Range(5, 9), Rgba.White.WithAlpha(0.75f));
        }
    });

    public static Sprite FlameArea => Area("flame", looks["flame"].Colour, (p, rng) =>
    {
        for (int i = 0; i < 10; i++)
        {
            // Angles are fully random here, so embers may bunch up, but radius 80 plus a glow of 9
            // stays inside the disc.
            float a = rng.Range(0, MathF.Tau), r = rng.Range(15, 80);
            p.Glow(100 + MathF.Cos(a) * r, 100 + MathF.Sin(a) * r, 9, H("#FFE27A"), 0.8f);
        }
    });

    public static Sprite ShockArea => Area("shock", looks["shock"].Colour, (p, rng) =>
    {
        for (int i = 0; i < 5; i++)
        {
            // One angle both places the spark 30 from the centre and is passed on as its
            // direction.
            float a = i * MathF.Tau / 5 + rng.Range(-0.4f, 0.4f);
            Spark(p, 100 + MathF.Cos(a) * 30, 100 + MathF.Sin(a) * 30, a, 45, i + 11);
        }
    });

    /// <summary>
    /// Paints disc and rim first, then lets decorate draw over them.
    /// </summary>
    private static Sprite Area(string name, Rgba c, Action<Painter, NoiseRandom> decorate) =>
        Get($"area/{name}", 200, 200, WorldPixelsPerUnit, p =>
        {
            p.Fill(Shape.Circle(100, 100, 97), Paint.Radial(new(100, 100), 97, c.WithAlpha(0.1f), c.WithAlpha(0.38f)));
            p.Ring(100, 100, 95, 4, c.WithAlpha(0.75f));
            // The seed uses only the length of the name, so flame and shock, both of five letters,
            // start from the same sequence.
            decorate(p, new NoiseRandom((uint)name.Length * 31));
        });

    /// <summary>A thin white ring one unit across, drawn finely so it stays thin when scaled to a tower's range.</summary>
    public static Sprite RangeRing => Get("area/range", 400, 400, 400, p =>
    {
        p.Circle(200, 200, 196, Rgba.White.WithAlpha(0.08f));
        // At 400 pixels to the unit the line is 0.01 units thick; scaled to 3 units across it is
        // still only 0.03.
        p.Ring(200, 200, 196, 4, Rgba.White.WithAlpha(0.75f));
    });
}
