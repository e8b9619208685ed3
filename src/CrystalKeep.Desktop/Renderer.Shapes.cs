/*
 * Paints the interface's basic shapes from arithmetic instead of image files. Each static field
 * holds a sprite built with a function that returns its pixels row by row, in a new array on each
 * call. These functions sample every pixel at its centre and store how much of it the shape covers
 * as alpha, which gives smooth edges. RoundedCover does that sum for the filled blocks, the ring
 * and the lock's body.
 */
using CrystalKeep.Platform;
using CrystalKeep.Scenes;

namespace CrystalKeep.Desktop;

public sealed partial class Renderer
{
    /// <summary>The shapes of the interface look: rounded buttons with a darker bottom edge, rounded bars, the lock.</summary>
    private static class Shapes
    {
        // Painted at twice the design size, like the rest of the art.
        public static readonly Sprite Button = RoundedRect("button", 96, 28, 8, 32);
        /// <summary>
        /// The border exceeds the corner radius (20 over 16 here, 32 over 28 for the button), so
        /// the curves lie wholly within it.
        /// </summary>
        public static readonly Sprite Rounded = RoundedRect("rounded", 64, 16, 0, 20);
        public static readonly Sprite Lock = PaintLock();
        public static readonly Sprite Ring = RoundedRing("focus-ring", 96, 28, 2 * Theme.FocusWidth, 32);

        private static Sprite RoundedRect(string name, int size, float radius, int bottomEdge, int border) =>
            new(name, size, size, () =>
            {
                var p = new Rgba[size * size];
                var edge = Rgba.White.Shade(-0.3f);
                for (var y = 0; y < size; y++)
                    for (var x = 0; x < size; x++)
                    {
                        var cover = RoundedCover(x + 0.5f, y + 0.5f, size, size, radius);
                        if (cover <= 0) continue;
                        // For the button, rows 88 to 95 are darker; a bottomEdge of 0 matches no
                        // row.
                        var c = y >= size - bottomEdge ? edge : Rgba.White;
                        p[y * size + x] = c.WithAlpha(cover);
                    }
                return p;
            }, 200f)
            { Border = border };

        private static Sprite RoundedRing(string name, int size, float radius, float width, int border) =>
            new(name, size, size, () =>
            {
                var p = new Rgba[size * size];
                for (var y = 0; y < size; y++)
                    for (var x = 0; x < size; x++)
                    {
                        var outer = RoundedCover(x + 0.5f, y + 0.5f, size, size, radius);
                        // Inset by width with the radius cut by as much, the inner outline shares
                        // the outer one's corner centres, so the band stays equally thick round
                        // the bends.
                        var inner = RoundedCover(x + 0.5f - width, y + 0.5f - width, size - 2 * width, size - 2 * width, radius - width);
                        var cover = outer - inner;
                        if (cover > 0) p[y * size + x] = Rgba.White.WithAlpha(cover);
                    }
                return p;
            }, 200f)
            { Border = border };

        private static float RoundedCover(float x, float y, float w, float h, float r)
        {
            var qx = MathF.Max(MathF.Abs(x - w / 2) - (w / 2 - r), 0);
            var qy = MathF.Max(MathF.Abs(y - h / 2) - (h / 2 - r), 0);
            var d = MathF.Sqrt(qx * qx + qy * qy) - r;
            return Math.Clamp(0.5f - d, 0, 1);
        }

        private static Sprite PaintLock()
        {
            const int n = 64;
            return new Sprite("lock", n, n, () =>
            {
                var p = new Rgba[n * n];
                var body = Rgba.Hex("#E6E9F0");
                var dark = Theme.Ink;
                for (var y = 0; y < n; y++)
                    for (var x = 0; x < n; x++)
                    {
                        float fx = x + 0.5f, fy = y + 0.5f;
                        // Shackle: a ring's upper half; body: a rounded block with a key hole.
                        var ring = MathF.Abs(MathF.Sqrt((fx - 32) * (fx - 32) + (fy - 28) * (fy - 28)) - 14) - 4.5f;
                        // The shackle runs down to 34 while the body starts at 30; the overlap
                        // leaves no gap between them.
                        var shackle = fy <= 34 ? Math.Clamp(0.5f - ring, 0, 1) : 0;
                        var block = RoundedCover(fx - 10, fy - 30, 44, 30, 6);
                        var hole = MathF.Sqrt((fx - 32) * (fx - 32) + (fy - 42) * (fy - 42)) < 4.5f;
                        // The larger cover, not the sum, keeps alpha within 1 where they overlap.
                        var a = MathF.Max(shackle, block);
                        if (a <= 0) continue;
                        var c = block > 0 && hole ? dark : body;
                        p[y * n + x] = c.WithAlpha(a);
                    }
                return p;
            }, 200f);
        }
    }
}
