/*
 * Paints the wide 960 by 480 backdrops and the title emblem as sprites, handing each to Get as a
 * named drawing callback. Background sends region 0 to MenuBackdrop and the rest to Landscape,
 * then darkens the edges of either picture. Both painters work from back to front, so a later
 * layer hides the lower ends of what was painted before it, and the order of the drawing calls is
 * part of the picture. Scatter comes from random sequences with fixed seeds, so adding, dropping
 * or moving one draw shifts everything placed after it. Coordinates have y growing downwards, so
 * subtracting from y moves a thing up.
 */
using System.Numerics;
using CrystalKeep.Platform;

namespace CrystalKeep.Scenes.Art;

public static partial class GameArt
{
    /// <summary>A 2:1 backdrop for menus and level screens; region 0 is the main menu's crystal keep.</summary>
    public static Sprite Background(int region)
    {
        // The result is dropped, so the call matters only for what it does or throws before the
        // sprite is requested.
        Region(region, 0);
        return Get($"ui/background/{region}", 960, 480, UiPixelsPerUnit, p =>
        {
            if (region == 0) MenuBackdrop(p);
            else Landscape(p, region);
            // Goes over the finished scene in both cases. The corners lie about 537 from the
            // centre, close to the 560 radius, so they get nearly the full half-strength ink,
            // while the middle stays clear.
            p.Fill(Shape.RoundRect(0, 0, 960, 480, 0), Paint.Radial(new(480, 240), 560, Ink.WithAlpha(0), Ink.WithAlpha(0.5f)));
        });
    }

    /// <summary>A triangle wave 0..1..0 with period 1: cheap mountain ridges.</summary>
    private static float Peak(float x) => 1 - 2 * MathF.Abs(x - MathF.Floor(x) - 0.5f);

    /// <summary>The region looks the art can paint, by the names the region records give them.</summary>
    public static IEnumerable<string> RegionLooks => ["meadow", "forest", "desert", "tundra", "swamp", "canyon", "volcano", "caves"];

    /// <summary>
    /// Works through sky, sun, far ridge, middle ridge, near ground, road and scatter in that
    /// order. The look only switches shapes and colours inside these steps; a look that matches no
    /// case still gets the plain ridges and the glowing scatter.
    /// </summary>
    private static void Landscape(Painter p, int region)
    {
        var (_, ground, path, accent, skyTop, skyLow) = Regions[region];
        // The region's record names its look; the painter varies the landscape by it.
        var look = RegionProps(region);
        // The seed depends on the region alone, which keeps a region's scenery the same from one
        // painting to the next. Looks use up different amounts of the sequence before the shared
        // steps: the volcano takes 15 numbers for its lava, the caves 56 for their hanging rocks.
        var rng = new NoiseRandom((uint)region * 7919);
        var pen = new Pen(p, 3);
        // Shifts the waves of the ridges sideways, so regions sharing a look still differ in
        // outline; region 2 is shifted by 3.4.
        float ph = region * 1.7f;
        // The gradient can stop at 320 because the middle ridge, which never starts lower than
        // 349, covers the rest.
        p.Fill(Shape.RoundRect(0, 0, 960, 480, 0), Paint.Linear(new(0, 0), new(0, 320), skyTop, skyLow));
        bool dark = look is "volcano" or "caves";
        var sun = dark ? accent : Rgba.Lerp(accent, Rgba.White, 0.5f);
        if (look != "caves")
        {
            // Caves have no sky light at all, and the volcano gets the haze without the disc.
            p.Glow(760, 100, 170, sun, dark ? 0.35f : 0.55f);
            if (look != "volcano") p.Circle(760, 100, 42, sun);
        }

        var far = Rgba.Lerp(ground, skyLow, 0.55f);
        // Each function returns the ridge's y at x, smaller being higher. In the canyon the clamp
        // is 0 until the sine passes 1/3 and 1 from 2/3 on, which gives steep walls and flat tops.
        // The volcano is a cone centred on x 300 that would reach y 110, but the outer Max cuts it
        // off near 150, leaving a crater about 100 wide.
        Func<float, float> farLine = look switch
        {
            "tundra" => x => 270 - 120 * Peak(x / 210 + ph) - 40 * Peak(x / 83 + ph * 2),
            "canyon" => x => 270 - (90 + 30 * MathF.Sin(x / 190)) * Math.Clamp(MathF.Sin(x / 72 + ph) * 3 - 1, 0, 1) - 8 * MathF.Sin(x / 23),
            "volcano" => x => MathF.Max(150 + 3 * MathF.Sin(x / 9), 330 - 220 * MathF.Max(0, 1 - MathF.Abs(x - 300) / 280)),
            _ => x => 262 + 28 * MathF.Sin(x / 90 + ph) + 16 * MathF.Sin(x / 37 + ph * 2),
        };
        p.Terrain(farLine, look switch { "canyon" => Rgba.Lerp(path, skyLow, 0.35f), "volcano" => ground.Shade(-0.3f), _ => far });
        // Reuses the same ridge function so that the snow follows the summits exactly.
        if (look == "tundra") p.Terrain(farLine, H("#F7FBFF"), 1, x => 176 + 10 * MathF.Sin(x / 23));
        if (look == "volcano")
        {
            p.Glow(300, 150, 120, accent, 0.6f);
            // Three lava streams leave the crater rim at x 280, 300 and 320. The factor i - 1
            // makes them drift left, straight and right.
            for (int i = 0; i < 3; i++)
            {
                var a = new Vector2(280 + i * 20, 150);
                for (int k = 1; k <= 5; k++)
                {
                    // The x builds on the previous point, so the jitter adds up along the stream,
                    // while y is counted from the rim: five steps of 34 end at 320. The stroke
                    // thins from 5.4 to 3 on the way.
                    var b = new Vector2(a.X + (i - 1) * 12 + rng.Range(-8, 8), 150 + k * 34);
                    p.Fill(Shape.Line(a.X, a.Y, b.X, b.Y, 6 - k * 0.6f), accent, 0, 3);
                    a = b;
                }
            }
        }

        var mid = Rgba.Lerp(ground, skyLow, 0.25f).Shade(-0.05f);
        // Ranges from 295 to 349. The props below take their footing from this same function, so a
        // change to the ridge carries them along.
        float MidLine(float x) => 322 + 18 * MathF.Sin(x / 140 + ph * 1.3f) + 9 * MathF.Sin(x / 53 + ph);
        if (look == "caves")
        {
            for (int i = 0; i < 14; i++)
            {
                // The hanging rocks start at y -4, just above the picture, so their flat tops stay
                // out of sight.
                float x = i * 72 + rng.Range(-20, 20), w = rng.Range(26, 50), h = rng.Range(50, 140);
                pen.Part(Poly(x - w, -4, x + w, -4, x + rng.Range(-6, 6), h), ground.Shade(-0.3f));
            }
        }
        // Things standing on the middle ridge go in before it so the ridge hides their feet.
        for (int i = 0; i < 12; i++)
        {
            // The feet go 6 below the ridge line, ready to be covered. All three numbers are drawn
            // before the look is examined, so slots left empty by a case still use up their share
            // of the sequence.
            float x = 40 + i * 80 + rng.Range(-25, 25), y = MidLine(x) + 6, s = rng.Range(0.8f, 1.2f);
            // The when filters thin out the 12 slots: the forest fills them all, the meadow takes
            // 0, 3, 6 and 9, the desert 1, 5 and 9. The volcano matches no case and keeps a bare
            // ridge.
            switch (look)
            {
                case "meadow" when i % 3 == 0: RoundTree(pen, x, y, s, ground.Shade(-0.15f)); break;
                case "forest": Pine(pen, x, y, s * 1.2f, ground.Shade(-0.28f), false); break;
                case "desert" when i % 4 == 1: Cactus(pen, x, y, s); break;
                case "tundra" when i % 2 == 0: Pine(pen, x, y, s, H("#3E6B6A"), true); break;
                case "swamp" when i % 3 == 1: DeadTree(pen, x, y, s, H("#3A3A2E")); break;
                case "canyon" when i % 4 == 2: pen.Part(Poly(x - 22 * s, y + 4, x + 22 * s, y + 4, x + 13 * s, y - 110 * s, x - 15 * s, y - 110 * s), path.Shade(-0.1f)); break;
                case "caves" when i % 3 == 0: CrystalCluster(pen, x, y, s, accent); break;
            }
        }
        p.Terrain(MidLine, mid);

        float NearLine(float x) => 372 + 14 * MathF.Sin(x / 170 + ph * 0.7f) + 6 * MathF.Sin(x / 61 + ph);
        p.Terrain(NearLine, Paint.Linear(new(0, 360), new(0, 480), ground.Shade(0.05f), ground.Shade(-0.18f)));
        // The ends lie outside 0 to 960 so the road runs off both sides. Points must stay in
        // rising x order, since RoadY searches them from left to right and divides by the gap
        // between neighbours.
        Vector2[] road = [new(-40, 458), new(160, 424), new(360, 448), new(560, 412), new(760, 442), new(1000, 416)];
        for (int i = 1; i < road.Length; i++)
            p.Fill(Shape.Line(road[i - 1].X, road[i - 1].Y, road[i].X, road[i].Y, 46), path, 0, 4);
        for (int i = 0; i < 14; i++)
        {
            // Cycles through segments 1 to 5, so the 14 pebbles spread along the whole road; i = 7
            // gives segment 3.
            int seg = 1 + i % (road.Length - 1);
            var at = Vector2.Lerp(road[seg - 1], road[seg], rng.Next());
            p.Ellipse(at.X, at.Y + rng.Range(-12, 12), rng.Range(4, 8), rng.Range(3, 5), path.Shade(rng.Next() < 0.5f ? 0.15f : -0.15f));
        }

        for (int i = 0; i < 26; i++)
        {
            float x = rng.Range(0, 960), y = rng.Range(NearLine(x) + 8, 478);
            // The road reaches 23 either side of its centre, so this leaves a margin of 7.
            // Rejected spots are not retried, which means fewer than 26 items can appear.
            if (MathF.Abs(y - RoadY(road, x)) < 30) continue;
            switch (look)
            {
                case "meadow": p.Circle(x, y, 4, i % 3 == 0 ? Rgba.White : accent); p.Circle(x, y, 1.6f, H("#FFB627")); break;
                case "forest" or "swamp": p.Ellipse(x, y, 9, 4, accent.Shade(-0.1f).WithAlpha(0.85f)); break;
                case "desert" or "canyon": pen.Part(Shape.Ellipse(x, y, rng.Range(6, 12), rng.Range(4, 7)), path.Shade(-0.15f)); break;
                case "tundra": Sparkle(p, x, y, 5, Rgba.White.WithAlpha(0.8f)); break;
                case "volcano": p.Fill(Shape.Line(x, y, x + rng.Range(-20, 20), y + rng.Range(-6, 6), 3), accent, 0, 2); break;
                default: p.Glow(x, y, 8, accent, 0.6f); break;
            }
        }
        if (look == "volcano")
            for (int i = 0; i < 20; i++) p.Glow(rng.Range(150, 520), rng.Range(60, 300), 4, accent, 0.8f);
    }

    /// <summary>
    /// Finds the first segment ending at or beyond x and interpolates along it. For x = 260 that is
    /// the one from (160, 424) to (360, 448), halfway along, giving 436. Past the last point it
    /// returns that point's height.
    /// </summary>
    private static float RoadY(Vector2[] road, float x)
    {
        for (int i = 1; i < road.Length; i++)
            if (x <= road[i].X) return road[i - 1].Y + (road[i].Y - road[i - 1].Y) * (x - road[i - 1].X) / (road[i].X - road[i - 1].X);
        return road[^1].Y;
    }

    /// <summary>
    /// Here and in the other plant helpers, (x, y) is the foot and s scales every offset, so the
    /// plant grows upwards from the ridge.
    /// </summary>
    private static void RoundTree(Pen pen, float x, float y, float s, Rgba leaf)
    {
        pen.Part(Shape.Line(x, y, x, y - 40 * s, 9 * s), DarkWood);
        pen.Part(Shape.Circle(x - 16 * s, y - 48 * s, 20 * s).Plus(Shape.Circle(x + 16 * s, y - 48 * s, 20 * s)).Plus(Shape.Circle(x, y - 66 * s, 24 * s)), leaf);
        pen.Flat(Shape.Circle(x - 8 * s, y - 74 * s, 8 * s), leaf.Shade(0.2f));
    }

    /// <summary>
    /// Stacks three narrowing triangles from the bottom up. Each rises 38 but the next starts only
    /// 22 higher, so they overlap by 16 and leave no gap; the tip ends 96 above the foot at scale
    /// 1.
    /// </summary>
    private static void Pine(Pen pen, float x, float y, float s, Rgba needles, bool snow)
    {
        pen.Part(Shape.Line(x, y, x, y - 20 * s, 7 * s), DarkWood);
        for (int i = 0; i < 3; i++)
        {
            float by = y - 14 * s - i * 22 * s, w = (30 - i * 7) * s;
            pen.Part(Poly(x - w, by, x + w, by, x, by - 38 * s), needles);
            if (snow) pen.Flat(Poly(x - w * 0.35f, by - 26 * s, x + w * 0.35f, by - 26 * s, x, by - 38 * s), H("#F7FBFF"));
        }
    }

    private static void Cactus(Pen pen, float x, float y, float s)
    {
        var green = H("#6F9A4A");
        // Trunk, arms and the short links between them are joined into one shape first, so they
        // are drawn as a single part.
        pen.Part(Shape.Line(x, y, x, y - 64 * s, 16 * s).Plus(Shape.Line(x - 18 * s, y - 30 * s, x - 18 * s, y - 48 * s, 10 * s))
            .Plus(Shape.Line(x - 18 * s, y - 30 * s, x, y - 30 * s, 10 * s)).Plus(Shape.Line(x + 16 * s, y - 40 * s, x + 16 * s, y - 56 * s, 10 * s))
            .Plus(Shape.Line(x + 16 * s, y - 40 * s, x, y - 40 * s, 10 * s)), green);
    }

    private static void DeadTree(Pen pen, float x, float y, float s, Rgba bark)
    {
        // The branches start on the leaning trunk: at 60 up, it has moved 4 * 60 / 80 = 3
        // sideways, which is where the right branch begins.
        pen.Part(Shape.Line(x, y, x + 4 * s, y - 80 * s, 10 * s).Plus(Shape.Line(x + 2 * s, y - 46 * s, x - 24 * s, y - 70 * s, 5 * s))
            .Plus(Shape.Line(x + 3 * s, y - 60 * s, x + 26 * s, y - 84 * s, 5 * s)), bark);
    }

    private static void CrystalCluster(Pen pen, float x, float y, float s, Rgba c)
    {
        // The glow goes behind the crystals, and the tall middle one is drawn last to overlap its
        // neighbours.
        pen.P.Glow(x, y - 30 * s, 60 * s, c, 0.45f);
        Crystal(pen, x - 16 * s, y, 16 * s, 44 * s, -0.4f, c);
        Crystal(pen, x + 16 * s, y, 16 * s, 40 * s, 0.45f, c);
        Crystal(pen, x, y + 2, 22 * s, 70 * s, 0.05f, c);
    }

    private static void MenuBackdrop(Painter p)
    {
        var pen = new Pen(p, 3);
        var rng = new NoiseRandom(2024);
        var cyan = Theme.CrystalColor;
        var violet = H("#B28DFF");
        p.Fill(Shape.RoundRect(0, 0, 960, 480, 0), Paint.Linear(new(0, 0), new(0, 480), H("#0C0A1A"), H("#2A2150")));
        p.Glow(480, 260, 440, H("#5B4C86"), 0.5f);
        p.Terrain(x => 300 + 40 * MathF.Sin(x / 110) + 20 * MathF.Sin(x / 41 + 1), H("#1E1838"));
        for (int i = 0; i < 16; i++)
        {
            // Rocks 5 to 10 hang around x 320 to 640, above the keep, and are held to 70 so they
            // leave room for its towers and crystal.
            float x = i * 64 + rng.Range(-16, 16), w = rng.Range(20, 40), h = rng.Range(40, i is > 4 and < 11 ? 70 : 130);
            pen.Part(Poly(x - w, -4, x + w, -4, x + rng.Range(-6, 6), h), H("#221B40"));
        }
        p.Ellipse(480, 440, 300, 100, H("#1A1530"));
        var stone = H("#3A3160");
        var roof = H("#5B4C86");
        var lamp = H("#FFD23F");
        // The side towers are centred on 390 and 570, both 90 from the middle line at 480. The
        // wall and main tower come later and overlap their inner edges.
        foreach (var x in new[] { 360f, 540f })
        {
            pen.Part(Shape.RoundRect(x, 270, 60, 120, 4), stone);
            pen.Part(Poly(x - 8, 274, x + 68, 274, x + 30, 214), roof);
            p.RoundRect(x + 24, 300, 12, 20, 6, lamp);
        }
        pen.Part(Shape.RoundRect(400, 310, 160, 80, 4), stone.Shade(-0.1f));
        for (int i = 0; i < 7; i++) pen.Part(Shape.RoundRect(402 + i * 23, 298, 14, 14, 2), stone.Shade(-0.1f));
        pen.Part(Shape.RoundRect(440, 210, 80, 180, 4), stone);
        for (int i = 0; i < 4; i++) pen.Part(Shape.RoundRect(438 + i * 22, 196, 16, 16, 2), stone);
        p.RoundRect(472, 240, 16, 26, 8, lamp);
        // The upper shape is rounded on all corners; joining the square one over its lower half
        // gives an arch with a straight foot.
        p.Fill(Shape.RoundRect(456, 340, 48, 50, 24).Plus(Shape.RoundRect(456, 366, 48, 24, 0)), H("#140F26"));
        p.Glow(480, 160, 110, cyan, 0.55f);
        Crystal(pen, 480, 200, 34, 74, 0, cyan);
        // Multiplying offsets and leans by flip mirrors the right-hand group: the first crystal
        // stands at 60 on the left and at 900 on the right.
        foreach (var (x, flip) in new[] { (100f, 1f), (860f, -1f) })
        {
            p.Glow(x, 430, 150, violet, 0.35f);
            Crystal(pen, x - 40 * flip, 484, 30, 90, -0.45f * flip, violet);
            Crystal(pen, x + 44 * flip, 484, 26, 70, 0.5f * flip, cyan);
            Crystal(pen, x, 490, 44, 150, -0.08f * flip, cyan);
        }
        // Drawn after the crystals because their bases at 484 and 490 must vanish behind this
        // ground, whose edge stays between 436 and 456.
        p.Terrain(x => 446 + 10 * MathF.Sin(x / 70), H("#141025"));
        for (int i = 0; i < 40; i++)
        {
            float x = rng.Range(0, 960), y = rng.Range(140, 460);
            Sparkle(p, x, y, rng.Range(2, 5), (i % 2 == 0 ? cyan : violet).WithAlpha(rng.Range(0.4f, 0.9f)));
        }
    }

    /// <summary>The crystal emblem beside the title text.</summary>
    public static Sprite Logo => Get("ui/logo", 256, 256, UiPixelsPerUnit, p =>
    {
        var pen = new Pen(p, 5);
        var cyan = Theme.CrystalColor;
        var violet = H("#B28DFF");
        p.Glow(128, 128, 126, cyan, 0.5f);
        pen.Part(Shape.Ring(128, 134, 94, 12), Gold);
        // The side crystals stand 34 either side of the centre with opposite leans, and the large
        // one follows so that it covers their inner edges.
        Crystal(pen, 94, 206, 34, 100, -0.45f, violet);
        Crystal(pen, 162, 206, 34, 100, 0.45f, violet);
        Crystal(pen, 128, 214, 58, 186, 0, cyan);
        Sparkle(p, 60, 60, 12, Rgba.White);
        Sparkle(p, 200, 84, 8, Rgba.White);
    });
}
