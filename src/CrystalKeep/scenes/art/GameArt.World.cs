/*
 * Paints what stands or lies in the world: build sites, the portal and gate, path stones, ground,
 * shadow and health bars. Most of it goes through Get with a painting callback, like the other
 * pictures of the class; Ground instead fills a pixel array from tiling noise and goes through
 * Cached. Standing pieces pass a pivot measured from the bottom of the image, while painting
 * counts y from the top, hence the 1 - y / height in their pivots.
 */
using System.Numerics;
using CrystalKeep.Platform;

namespace CrystalKeep.Scenes.Art;

public static partial class GameArt
{
    /// <summary>A round stone plinth seen from three-quarters above.</summary>
    public static Sprite BuildSite => Get("world/buildsite", 200, 200, WorldPixelsPerUnit, p =>
    {
        var pen = new Pen(p, Outline);
        p.Shadow(100, SiteY + 10, 88, 24);
        pen.Part(Shape.Ellipse(100, SiteY + 8, 80, 32), Stone.Shade(-0.25f));
        var top = Shape.Ellipse(100, SiteY - 2, 80, 33);
        pen.Part(top, Stone);
        p.Fill(EllipseRing(100, SiteY - 2, 58, 24, 3), Stone.Shade(-0.25f));
        for (int i = 0; i < 6; i++)
        {
            float a = i * MathF.Tau / 6 + 0.3f;
            // The six joints start a little off the axis at 0.3 radians. They run out to 82 by 35,
            // past the top's 80 by 33, and are clipped to it so that they end exactly at its edge.
            p.Fill(Shape.Line(100 + MathF.Cos(a) * 60, SiteY - 2 + MathF.Sin(a) * 25, 100 + MathF.Cos(a) * 82, SiteY - 2 + MathF.Sin(a) * 35, 3).Within(top),
                Stone.Shade(-0.25f));
        }
        p.Fill(Shape.Ellipse(84, SiteY - 12, 36, 10).Within(top), Rgba.White.WithAlpha(0.12f));
    }, SitePivot);

    /// <summary>A faint warm ring laid over the plinth when a tower may be built there.</summary>
    public static Sprite BuildSiteGlow => Get("world/buildsite-glow", 200, 200, WorldPixelsPerUnit, p =>
    {
        var c = H("#FFF2A8");
        // Uses the tile size, pivot and SiteY of BuildSite, so both line up when placed at the
        // same point. The ring is wider than the plinth and shows around it.
        p.Fill(Shape.Ellipse(100, SiteY - 2, 80, 34), c.WithAlpha(0.15f));
        p.Fill(EllipseRing(100, SiteY, 86, 40, 8), c.WithAlpha(0.8f), 0, 10);
    }, SitePivot);

    /// <summary>The spawn point: a dark swirling portal in a stone frame.</summary>
    public static Sprite Portal => Get("world/portal", 240, 240, WorldPixelsPerUnit, p =>
    {
        var pen = new Pen(p, Outline);
        var stone = H("#5A5566");
        var violet = H("#8E4FD6");
        p.Shadow(120, 206, 92, 20, 0.4f);
        p.Glow(120, 120, 118, violet, 0.4f);
        pen.Part(Shape.Ellipse(120, 118, 78, 98), stone);
        for (int i = 0; i < 9; i++)
        {
            // Nine joints run from 0.9 to 2.1 times pi, which with y growing downwards goes from
            // the left over the top to the right. The dark opening is painted after them, so it
            // has to stay inside their inner ends.
            float a = MathF.PI * (0.9f + i * 1.2f / 8);
            p.Fill(Shape.Line(120 + MathF.Cos(a) * 66, 118 + MathF.Sin(a) * 84, 120 + MathF.Cos(a) * 80, 118 + MathF.Sin(a) * 100, 3),
                stone.Shade(-0.35f));
        }
        p.Fill(Shape.Ellipse(120, 120, 62, 82), Paint.Radial(new(120, 124), 84, H("#06030D"), H("#4A1F78")));
        for (int i = 0; i < 4; i++)
        {
            // Each ring is smaller and fainter than the last, with k going 0.8, 0.62, 0.44, 0.26.
            // Shifting the centre and clipping the lower part turns the rings into open arcs that
            // look like a swirl.
            float k = 0.8f - i * 0.18f;
            p.Fill(EllipseRing(120 + i * 3, 122 + i * 4, 58 * k, 76 * k, 3).Within(Shape.RoundRect(0, 0, 240, 120 + i * 14, 0)),
                H("#B28DFF").WithAlpha(0.55f - i * 0.1f));
        }
        foreach (var a in new[] { 0.75f, 1.25f, 1.75f, 2.25f })
        {
            float x = 120 + MathF.Cos(a * MathF.PI) * 72, y = 118 + MathF.Sin(a * MathF.PI) * 90;
            p.Glow(x, y, 10, H("#B28DFF"), 0.8f);
            p.Circle(x, y, 3.5f, H("#E4D4FF"));
        }
        pen.Part(Shape.RoundRect(54, 192, 132, 18, 6), stone.Shade(0.1f));
    }, new(0.5f, 1f - 204f / 240f));

    /// <summary>The exit: the keep's gate between two towers.</summary>
    public static Sprite Gate => Get("world/gate", 240, 240, WorldPixelsPerUnit, p =>
    {
        var pen = new Pen(p, Outline);
        var stone = H("#9A94A0");
        var roof = H("#3A4A6B");
        p.Shadow(120, 218, 104, 18, 0.4f);
        var wall = Shape.RoundRect(66, 96, 108, 120, 4);
        pen.Part(wall, stone.Shade(-0.08f));
        for (int i = 0; i < 5; i++) pen.Part(Shape.RoundRect(70 + i * 21, 84, 14, 16, 2), stone.Shade(-0.08f));
        // The left edges 20 and 164 mirror the 56 px towers about x = 120. Each covers 10 px of
        // the wall's end, so they must be painted after it. Towers and wall end at y = 216, the
        // height used for the pivot.
        foreach (var x in new[] { 20f, 164f })
        {
            var tower = Shape.RoundRect(x, 70, 56, 146, 6);
            pen.Part(tower, stone);
            for (float y = 92; y < 210; y += 18) p.Fill(Shape.Line(x, y, x + 56, y, 2).Within(tower), stone.Shade(-0.3f));
            p.Fill(Shape.RoundRect(x + 22, 104, 12, 22, 6), Ink);
            pen.Part(Poly(x - 6, 74, x + 62, 74, x + 28, 26), roof);
            pen.Part(Shape.Line(x + 28, 28, x + 28, 12, 3), DarkWood);
            pen.Part(Poly(x + 30, 12, x + 50, 17, x + 30, 22), H("#E8505B"));
        }
        // The first shape's radius is half its width, which makes the top a half circle but rounds
        // the bottom too. The second starts at 126 + 32 = 158, where the arch ends, and squares
        // off the rest down to the ground.
        var door = Shape.RoundRect(88, 126, 64, 60, 32).Plus(Shape.RoundRect(88, 158, 64, 58, 0));
        pen.Part(door, H("#2A1E16"));
        for (float x = 98; x < 150; x += 12) p.Fill(Shape.Line(x, 130, x, 214, 3).Within(door), Steel.Shade(-0.2f));
        for (float y = 140; y < 214; y += 16) p.Fill(Shape.Line(88, y, 152, y, 3).Within(door), Steel.Shade(-0.2f));
        p.Glow(120, 70, 20, Theme.CrystalColor, 0.7f);
        Crystal(pen, 120, 84, 16, 30, 0, Theme.CrystalColor);
    }, new(0.5f, 1f - 216f / 240f));

    public static Sprite PathStone => Get("world/pathstone", 48, 36, WorldPixelsPerUnit, p =>
    {
        var c = H("#A89F90");
        new Pen(p, 3).Part(Shape.Ellipse(24, 19, 19, 12), c);
        p.Fill(Shape.Ellipse(19, 15, 8, 4), Rgba.White.WithAlpha(0.25f));
    });

    /// <summary>A seamless soft two-tone ground texture for the region, 2.56 units square.</summary>
    public static Sprite Ground(int region)
    {
        // Looked up on each call, before the cache is asked; the pixel callback then uses this
        // ground colour.
        var g = Region(region).Ground;
        return Cached($"world/ground/{region}", () => new Sprite($"world/ground/{region}", 256, 256, () =>
        {
            const int n = 256;
            var light = g.Shade(0.06f);
            var dark = Rgba.Lerp(g.Shade(-0.1f), Region(region).Path, 0.12f);
            var px = new Rgba[n * n];
            // The noise layers use seed to seed + 3, so a step of 97 keeps neighbouring regions
            // from sharing a layer.
            uint seed = (uint)region * 97;
            for (int y = 0; y < n; y++)
                for (int x = 0; x < n; x++)
                {
                    float u = x / (float)n, v = y / (float)n;
                    float f = 0.6f * TileNoise(u, v, 4, seed) + 0.3f * TileNoise(u, v, 8, seed + 1) + 0.1f * TileNoise(u, v, 16, seed + 2);
                    // Stretches the middle of the noise, 0.42 to 0.58, over the whole blend and
                    // clamps the rest, giving clear patches with soft edges. For example, f = 0.46
                    // gives t = 0.25, which the smoothing turns into about 0.16 of the dark tone.
                    float t = Math.Clamp((f - 0.42f) / 0.16f, 0f, 1f);
                    var c = Rgba.Lerp(light, dark, t * t * (3 - 2 * t));
                    px[y * n + x] = c.Shade((TileNoise(u, v, 64, seed + 3) - 0.5f) * 0.06f);
                }
            return px;
        }, UiPixelsPerUnit));
    }

    /// <summary>Value noise that wraps at the tile's edges.</summary>
    private static float TileNoise(float u, float v, int cells, uint seed)
    {
        // Expects u and v from 0 up to but not including 1. The remainder in V makes the last cell
        // blend into the first: with 4 cells, u = 255/256 lies in column 3, whose right neighbour
        // is 4 % 4 = 0. Smoothing tx and ty flattens the slope at cell borders, so no creases
        // show.
        float fx = u * cells, fy = v * cells;
        int ix = (int)MathF.Floor(fx), iy = (int)MathF.Floor(fy);
        float tx = fx - ix, ty = fy - iy;
        tx = tx * tx * (3 - 2 * tx);
        ty = ty * ty * (3 - 2 * ty);
        float V(int i, int j) => NoiseRandom.At(i % cells, j % cells, seed);
        float a = V(ix, iy) + (V(ix + 1, iy) - V(ix, iy)) * tx;
        float b = V(ix, iy + 1) + (V(ix + 1, iy + 1) - V(ix, iy + 1)) * tx;
        return a + (b - a) * ty;
    }

    /// <summary>A soft elliptical ground shadow, 1 x 0.5 units.</summary>
    public static Sprite Shadow => Get("world/shadow", 200, 100, WorldPixelsPerUnit, p => p.Shadow(100, 50, 96, 46, 0.4f));

    public static Sprite HealthBarBack => Get("world/healthbar-back", 104, 20, WorldPixelsPerUnit, p =>
    {
        p.RoundRect(0, 0, 104, 20, 7, Ink.WithAlpha(0.85f));
        // The trough is 98 by 14, so the 96 by 12 fill centred on it leaves 1 px of it showing all
        // round.
        p.RoundRect(3, 3, 98, 14, 5, H("#2A3142"));
    });

    /// <summary>White, so the renderer tints it green to red; fits inside the back with a 4 px margin.</summary>
    public static Sprite HealthBarFill => Get("world/healthbar-fill", 96, 12, WorldPixelsPerUnit, p =>
    {
        // The slight grey towards the bottom remains as shading once the bar is tinted.
        p.Fill(Shape.RoundRect(0, 0, 96, 12, 4), Paint.Linear(new(0, 0), new(0, 12), Rgba.White, H("#CFCFCF")));
        p.Fill(Shape.RoundRect(3, 2, 90, 3, 1.5f), Rgba.White);
    });
}
