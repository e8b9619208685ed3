using System.Numerics;
using CrystalKeep.Platform;
using CrystalKeep.Scenes.Art;
using Shape = CrystalKeep.Scenes.Art.Shape;

namespace CrystalKeep.Scenes;

/// <summary>
/// The pictures of a level's ground: the region's ground texture stretched behind the camera, and one layer over
/// it with the road (a 0.9-unit band with soft edges and a few stones along the waypoints) and the region's
/// props between road and sites. Both are painted when first drawn, so headless runs never pay for them.
/// </summary>
public static class MapArt
{
    /// <summary>The road layer covers the 20 x 10 world at this resolution.</summary>
    public const int LayerPixelsPerUnit = 64;

    public const float RoadWidth = 0.9f;

    /// <summary>
    /// Backdrops by name, with no eviction; the dictionary also serves as its own lock.
    /// </summary>
    private static readonly Dictionary<string, Sprite> cache = new();

    private static Sprite Cached(string name, Func<Sprite> make)
    {
        lock (cache)
        {
            // The factory runs inside the lock, so two threads asking for one name get the same
            // Sprite. If it throws, nothing is stored and a later call tries again.
            if (!cache.TryGetValue(name, out var s)) cache[name] = s = make();
            return s;
        }
    }

    /// <summary>The region's ground tile repeated over a 20 x 10 picture at 100 pixels per unit, for the camera's backdrop.</summary>
    public static Sprite Backdrop(int region) => Cached($"map/backdrop/{region}", () =>
        new Sprite($"map/backdrop/{region}", 2000, 1000, () =>
        {
            var tile = GameArt.Ground(region);
            var src = tile.Pixels;
            var px = new Rgba[2000 * 1000];
            // The modulo wraps the tile on both axes, so its size need not divide the picture's:
            // with a tile 256 pixels wide, x = 300 reads column 44.
            for (var y = 0; y < 1000; y++)
                for (var x = 0; x < 2000; x++)
                    px[y * 2000 + x] = src[y % tile.Height * tile.Width + x % tile.Width];
            return px;
        }, 100f));

    /// <summary>Road layers kept for replays; a long session through many levels lets the oldest go.</summary>
    public const int RoadLayersKept = 4;

    /// <summary>
    /// Most recently used first. The key is SceneIndex alone, so two LevelData objects with the
    /// same index share one picture.
    /// </summary>
    private static readonly LinkedList<(int Scene, Sprite Sprite)> roads = new();

    /// <summary>The road and props of one level, centred on the world's origin.</summary>
    public static Sprite RoadLayer(LevelData level)
    {
        lock (roads)
        {
            for (var n = roads.First; n != null; n = n.Next)
                if (n.Value.Scene == level.SceneIndex)
                {
                    // Moving the hit to the front leaves the least recently used layer at the
                    // tail, where RemoveLast drops it. The method returns at once, so the loop
                    // does not go on from the moved node.
                    roads.Remove(n);
                    roads.AddFirst(n);
                    return n.Value.Sprite;
                }
            const int w = 20 * LayerPixelsPerUnit, h = 10 * LayerPixelsPerUnit;
            // The callback captures level and reads it when the pixels are painted, which may be
            // long after this call, so the map should stay unchanged until then.
            var sprite = new Sprite($"map/road/{level.SceneIndex}", w, h, () => PaintRoad(level, w, h), LayerPixelsPerUnit);
            roads.AddFirst((level.SceneIndex, sprite));
            while (roads.Count > RoadLayersKept) roads.RemoveLast();
            return sprite;
        }
    }

    // Drawing units are world units with y turned downward: a world point (x, y) is drawn at (x, -y).
    private static Vector2 D(Vector2 world) => new(world.X, -world.Y);

    private static Rgba[] PaintRoad(LevelData level, int w, int h)
    {
        var p = new Painter(w, h);
        p.Transform(LayerPixelsPerUnit, w / 2f, h / 2f);
        var map = level.Map;
        var region = Math.Clamp(level.Region, 1, CrystalKeep.Rules.GameRules.Default.Regions.Count);
        var road = RoadColour(region);
        var ground = GameArt.GroundColor(region);
        var rng = new NoiseRandom((uint)(level.SceneIndex * 7919 + 17));

        Shape? band = null;
        foreach (var (a, b) in map.AllLegs)
        {
            var (da, db) = (D(a), D(b));
            var leg = Shape.Line(da.X, da.Y, db.X, db.Y, RoadWidth);
            band = band == null ? leg : band.Plus(leg);
        }
        if (band != null)
        {
            // A dark soft verge, the road itself, then a worn lighter middle.
            p.Fill(band, Rgba.Lerp(road, ground, 0.5f).Shade(-0.2f), 0.05f, 10, 0.55f);
            p.Fill(band, road, -0.02f, 6);
            Shape? middle = null;
            foreach (var (a, b) in map.AllLegs)
            {
                var (da, db) = (D(a), D(b));
                var leg = Shape.Line(da.X, da.Y, db.X, db.Y, RoadWidth * 0.45f);
                middle = middle == null ? leg : middle.Plus(leg);
            }
            p.Fill(middle!, road.Shade(0.12f), 0, 14, 0.5f);
            Stones(p, map, road, rng);
            Chevrons(p, map, road);
        }
        Props(p, level, region, rng);
        return p.ToPixels();
    }

    /// <summary>How different road and ground must look (CIE76 colour difference).</summary>
    public const float MinRoadDifference = 30f;

    /// <summary>
    /// The region's road colour, made lighter or darker (away from the ground) as far as it takes to stand apart
    /// from the ground: a road the colour of the sand reads as no road.
    /// </summary>
    public static Rgba RoadColour(int region)
    {
        var ground = GameArt.GroundColor(region);
        var road = GameArt.PathColor(region);
        var darker = Lightness(road) <= Lightness(ground);
        for (var step = 0; step < 40 && DeltaE(road, ground) < MinRoadDifference; step++)
            road = road.Shade(darker ? -0.04f : 0.04f);
        return road;
    }

    /// <summary>How different the darkest enemies must look from the road they walk without help.</summary>
    public const float MinWalkerDifference = 40f;

    /// <summary>Roads too close to the darkest enemies' colour get a light halo under their walkers, or those vanish on them.</summary>
    public static bool DarkRoad(int region) => DeltaE(RoadColour(region), GameArt.WraithCloak) < MinWalkerDifference;

    /// <summary>Spacing of the direction marks along a road, in world units.</summary>
    public const float ChevronSpacing = 1.7f;

    /// <summary>
    /// Chevrons along each path pointing the way its walkers go; where two paths share a stretch each keeps to its
    /// own side of the road, so both directions read.
    /// </summary>
    private static void Chevrons(Painter p, MapData map, Rgba road)
    {
        var mark = Lightness(road) > 55f ? road.Shade(-0.35f) : road.Shade(0.45f);
        var paths = map.Path2 == null ? new[] { map.Path1 } : new[] { map.Path1, map.Path2 };
        for (var k = 0; k < paths.Length; k++)
        {
            var lane = paths.Length == 1 ? 0f : (k == 0 ? -0.17f : 0.17f);
            var next = ChevronSpacing * 0.6f;
            var walked = 0f;
            foreach (var (a, b) in map.Legs(paths[k]))
            {
                var len = Vector2.Distance(a, b);
                if (len < 1e-4f) continue;
                var dir = (b - a) / len;
                var side = new Vector2(-dir.Y, dir.X);
                for (; next < walked + len; next += ChevronSpacing)
                {
                    var t = next - walked;
                    // Keep clear of the portal and the gate.
                    if (Vector2.Distance(a + dir * t, map.Spawn) < 1f || Vector2.Distance(a + dir * t, map.Exit) < 1f) continue;
                    var c = a + dir * t + side * lane;
                    var tip = D(c + dir * 0.11f);
                    var l = D(c - dir * 0.07f + side * 0.13f);
                    var r = D(c - dir * 0.07f - side * 0.13f);
                    var shape = Shape.Line(l.X, l.Y, tip.X, tip.Y, 0.06f).Plus(Shape.Line(r.X, r.Y, tip.X, tip.Y, 0.06f));
                    p.Fill(shape, mark, 0, 2, 0.7f);
                }
                walked += len;
            }
        }
    }

    /// <summary>CIE L* (0 black to 100 white) of a colour.</summary>
    public static float Lightness(Rgba c) => Lab(c).L;

    /// <summary>The CIE76 difference of two colours: about 2 is just seen, 30 and more reads as clearly different.</summary>
    public static float DeltaE(Rgba a, Rgba b)
    {
        var (x, y) = (Lab(a), Lab(b));
        return MathF.Sqrt((x.L - y.L) * (x.L - y.L) + (x.A - y.A) * (x.A - y.A) + (x.B - y.B) * (x.B - y.B));
    }

    private static (float L, float A, float B) Lab(Rgba c)
    {
        static float Lin(byte v)
        {
            var s = v / 255f;
            return s <= 0.04045f ? s / 12.92f : MathF.Pow((s + 0.055f) / 1.055f, 2.4f);
        }
        static float F(float t) => t > 0.008856f ? MathF.Cbrt(t) : 7.787f * t + 16f / 116f;
        var (r, g, b) = (Lin(c.R), Lin(c.G), Lin(c.B));
        var x = F((0.4124f * r + 0.3576f * g + 0.1805f * b) / 0.95047f);
        var y = F(0.2126f * r + 0.7152f * g + 0.0722f * b);
        var z = F((0.0193f * r + 0.1192f * g + 0.9505f * b) / 1.08883f);
        return (116 * y - 16, 500 * (x - y), 200 * (y - z));
    }

    /// <summary>A soft light disc laid under a walker on a dark road.</summary>
    public static Sprite Halo => Cached("map/halo", () => new Sprite("map/halo", 128, 64, () =>
    {
        var px = new Rgba[128 * 64];
        for (var y = 0; y < 64; y++)
            for (var x = 0; x < 128; x++)
            {
                var (u, v) = ((x + 0.5f) / 64f - 1, (y + 0.5f) / 32f - 1);
                var d = MathF.Sqrt(u * u + v * v);
                var a = Math.Clamp(1 - d, 0, 1);
                px[y * 128 + x] = Rgba.White.WithAlpha(a * a * (3 - 2 * a));
            }
        return px;
    }, 100f));

    private static void Stones(Painter p, MapData map, Rgba road, NoiseRandom rng)
    {
        var stone = Rgba.Lerp(road, Rgba.Hex("#A89F90"), 0.6f);
        foreach (var (a, b) in map.AllLegs)
        {
            var len = Vector2.Distance(a, b);
            var dir = len > 0 ? (b - a) / len : Vector2.UnitX;
            var side = new Vector2(-dir.Y, dir.X);
            for (var t = 0.6f; t < len - 0.3f; t += 1.1f + (float)rng.NextDouble() * 1.6f)
            {
                var off = ((float)rng.NextDouble() * 2 - 1) * RoadWidth * 0.38f;
                var at = D(a + dir * t + side * off);
                var r = 0.05f + (float)rng.NextDouble() * 0.05f;
                p.Outlined(Shape.Ellipse(at.X, at.Y, r * 1.4f, r), stone, 0.02f, 0.9f);
                p.Fill(Shape.Ellipse(at.X - r * 0.4f, at.Y - r * 0.3f, r * 0.5f, r * 0.3f), Rgba.White, 0, 1, 0.25f);
            }
        }
    }

    /// <summary>Region props scattered where nothing walks or stands.</summary>
    private static void Props(Painter p, LevelData level, int region, NoiseRandom rng)
    {
        var map = level.Map;
        var accent = GameArt.AccentColor(region);
        var ground = GameArt.GroundColor(region);
        var placed = new List<Vector2>();
        for (var tries = 0; tries < 900 && placed.Count < 46; tries++)
        {
            var at = new Vector2((float)(rng.NextDouble() * 19.4 - 9.7), (float)(rng.NextDouble() * 7.9 - 3.8));
            if (map.DistanceToRoad(at) < 0.85f) continue;
            if (map.BuildSites.Any(s => Vector2.Distance(s, at) < 0.8f)) continue;
            if (Vector2.Distance(at, map.Spawn) < 1.3f || Vector2.Distance(at, map.Exit) < 1.3f) continue;
            if (placed.Any(q => Vector2.Distance(q, at) < 0.7f)) continue;
            placed.Add(at);
            var size = 0.7f + (float)rng.NextDouble() * 0.6f;
            Prop(p, region, D(at), size, accent, ground, rng);
        }
    }

    private static void Prop(Painter p, int region, Vector2 c, float k, Rgba accent, Rgba ground, NoiseRandom rng)
    {
        float R(float a, float b) => a + (float)rng.NextDouble() * (b - a);
        p.Fill(Shape.Ellipse(c.X, c.Y + 0.02f * k, 0.2f * k, 0.06f * k), Rgba.Black, 0, 5, 0.22f);
        var style = GameArt.RegionProps(region);
        switch (style)
        {
            case "meadow": // meadow: grass tufts and flowers
            case "forest": // forest: bushes
                if (style == "forest" || rng.NextDouble() < 0.4)
                {
                    var leaf = ground.Shade(style == "forest" ? -0.15f : -0.05f);
                    p.Outlined(Shape.Circle(c.X - 0.1f * k, c.Y - 0.1f * k, 0.15f * k).Plus(Shape.Circle(c.X + 0.1f * k, c.Y - 0.12f * k, 0.14f * k))
                        .Plus(Shape.Circle(c.X, c.Y - 0.22f * k, 0.15f * k)), leaf, 0.025f);
                    p.Fill(Shape.Circle(c.X - 0.05f * k, c.Y - 0.28f * k, 0.06f * k), leaf.Shade(0.25f), 0, 2, 0.8f);
                    if (style == "forest" && rng.NextDouble() < 0.5) p.Circle(c.X + 0.08f * k, c.Y - 0.16f * k, 0.03f * k, accent);
                }
                else
                {
                    var grass = ground.Shade(-0.2f);
                    for (var i = -2; i <= 2; i++)
                        p.Line(c.X + i * 0.04f * k, c.Y, c.X + i * 0.07f * k, c.Y - R(0.12f, 0.2f) * k, 0.025f * k, grass);
                    for (var i = 0; i < 3; i++)
                    {
                        var f = new Vector2(c.X + R(-0.15f, 0.15f) * k, c.Y - R(0.08f, 0.2f) * k);
                        p.Circle(f.X, f.Y, 0.035f * k, i == 0 ? Rgba.White : accent);
                        p.Circle(f.X, f.Y, 0.012f * k, Rgba.Hex("#E8A33D"));
                    }
                }
                break;
            case "desert": // desert: sandstone rocks and dry shrubs
            case "canyon": // canyon: red rocks
                {
                    var rock = style == "desert" ? Rgba.Hex("#C9A46A") : Rgba.Hex("#A9543A");
                    var shape = Shape.Polygon(c.X - 0.2f * k, c.Y, c.X - 0.14f * k, c.Y - 0.18f * k, c.X + 0.02f * k, c.Y - 0.24f * k,
                        c.X + 0.18f * k, c.Y - 0.12f * k, c.X + 0.2f * k, c.Y);
                    p.Outlined(shape, rock, 0.025f);
                    p.Fill(Shape.Polygon(c.X - 0.12f * k, c.Y - 0.16f * k, c.X + 0.02f * k, c.Y - 0.22f * k, c.X - 0.02f * k, c.Y - 0.1f * k), rock.Shade(0.25f), 0, 1, 0.8f);
                    if (rng.NextDouble() < 0.3) p.Circle(c.X + 0.22f * k, c.Y - 0.04f * k, 0.05f * k, accent);
                }
                break;
            case "tundra": // tundra: snowy stones and ice shards
                p.Outlined(Shape.Ellipse(c.X, c.Y - 0.08f * k, 0.2f * k, 0.12f * k), Rgba.Hex("#9FB0BE"), 0.025f);
                p.Fill(Shape.Ellipse(c.X - 0.02f * k, c.Y - 0.15f * k, 0.16f * k, 0.06f * k), Rgba.White, 0, 2, 0.95f);
                if (rng.NextDouble() < 0.5)
                    p.Outlined(Shape.Polygon(c.X + 0.14f * k, c.Y, c.X + 0.2f * k, c.Y - 0.32f * k, c.X + 0.26f * k, c.Y), accent, 0.02f);
                break;
            case "swamp": // swamp: murky pools and reeds
                p.Fill(Shape.Ellipse(c.X, c.Y - 0.03f * k, 0.26f * k, 0.1f * k), Rgba.Hex("#3C5640"), 0, 3, 0.9f);
                p.Fill(Shape.Ellipse(c.X - 0.06f * k, c.Y - 0.05f * k, 0.1f * k, 0.03f * k), Rgba.White, 0, 2, 0.25f);
                for (var i = 0; i < 3; i++)
                {
                    var x = c.X + 0.2f * k + i * 0.05f * k;
                    p.Line(x, c.Y, x + 0.02f * k, c.Y - R(0.2f, 0.32f) * k, 0.025f * k, ground.Shade(-0.3f));
                }
                p.Circle(c.X + 0.26f * k, c.Y - 0.3f * k, 0.03f * k, accent);
                break;
            case "volcano": // volcano: dark rocks with glowing cracks
                {
                    var rock = Rgba.Hex("#2A2526");
                    p.Glow(c.X, c.Y - 0.1f * k, 0.35f * k, accent, 0.25f);
                    p.Outlined(Shape.Polygon(c.X - 0.22f * k, c.Y, c.X - 0.1f * k, c.Y - 0.22f * k, c.X + 0.12f * k, c.Y - 0.2f * k, c.X + 0.22f * k, c.Y), rock, 0.025f);
                    p.Line(c.X - 0.08f * k, c.Y - 0.04f * k, c.X + 0.04f * k, c.Y - 0.16f * k, 0.025f * k, accent);
                }
                break;
            default: // crystal caves: crystal clusters
                p.Glow(c.X, c.Y - 0.15f * k, 0.32f * k, accent, 0.3f);
                for (var i = -1; i <= 1; i++)
                {
                    var x = c.X + i * 0.09f * k;
                    var top = c.Y - (i == 0 ? 0.36f : 0.24f) * k;
                    p.Outlined(Shape.Polygon(x - 0.05f * k, c.Y, x, top, x + 0.05f * k, c.Y), accent, 0.02f);
                    p.Fill(Shape.Polygon(x - 0.02f * k, c.Y - 0.04f * k, x, top + 0.04f * k, x + 0.01f * k, c.Y - 0.04f * k), Rgba.White, 0, 1, 0.45f);
                }
                break;
        }
    }
}
