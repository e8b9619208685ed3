using System.Numerics;
using CrystalKeep.Platform;

namespace CrystalKeep.Scenes.Art;

/// <summary>Where a shape's colour comes from: flat, or a linear or radial gradient in drawing units.</summary>
public readonly struct Paint
{
    private readonly int kind; // 0 flat, 1 linear, 2 radial
    private readonly Vector4 c0, c1;
    private readonly Vector2 a, axis;
    private readonly float invLen2;

    private Paint(int kind, Rgba from, Rgba to, Vector2 a, Vector2 axis, float invLen2, Rgba baseColour)
    {
        this.kind = kind;
        c0 = ToVector(from);
        c1 = ToVector(to);
        this.a = a;
        this.axis = axis;
        this.invLen2 = invLen2;
        Base = baseColour;
    }

    /// <summary>The colour the outline is derived from.</summary>
    public Rgba Base { get; }

    public static implicit operator Paint(Rgba c) => Solid(c);

    public static Paint Solid(Rgba c) => new(0, c, c, default, default, 0, c);

    public static Paint Linear(Vector2 from, Vector2 to, Rgba c0, Rgba c1)
    {
        var d = to - from;
        return new Paint(1, c0, c1, from, d, 1f / MathF.Max(d.LengthSquared(), 1e-6f), Rgba.Lerp(c0, c1, 0.5f));
    }

    public static Paint Radial(Vector2 centre, float radius, Rgba inner, Rgba outer) =>
        new(2, inner, outer, centre, default, 1f / MathF.Max(radius, 1e-6f), inner);

    /// <summary>Lit from the top left: lighter at (x0, y0), darker toward (x1, y1).</summary>
    public static Paint Lit(Rgba c, float x0, float y0, float x1, float y1, float contrast = 0.22f) =>
        new(1, c.Shade(contrast), c.Shade(-contrast * 0.7f), new(x0, y0), new(x1 - x0, y1 - y0),
            1f / MathF.Max((x1 - x0) * (x1 - x0) + (y1 - y0) * (y1 - y0), 1e-6f), c);

    /// <summary>A rounded body lit from the top left: a radial highlight offset toward the light.</summary>
    public static Paint Ball(Rgba c, float cx, float cy, float r, float contrast = 0.25f) =>
        new(2, c.Shade(contrast), c.Shade(-contrast * 0.8f), new(cx - r * 0.45f, cy - r * 0.45f), default, 1f / (r * 1.7f), c);

    /// <summary>Straight colour at a point, channels 0..1.</summary>
    internal Vector4 At(Vector2 p)
    {
        if (kind == 0) return c0;
        float t = kind == 1 ? Vector2.Dot(p - a, axis) * invLen2 : Vector2.Distance(p, a) * invLen2;
        return Vector4.Lerp(c0, c1, Math.Clamp(t, 0f, 1f));
    }

    internal static Vector4 ToVector(Rgba c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
}

/// <summary>A signed distance field: negative inside, in drawing units.</summary>
public abstract class Shape
{
    public abstract float Distance(Vector2 p);

    /// <summary>Box holding everything with distance &lt;= 0.</summary>
    public abstract (Vector2 Min, Vector2 Max) Bounds { get; }

    public static Shape Circle(float cx, float cy, float r) => new CircleShape(new(cx, cy), r);
    public static Shape Ellipse(float cx, float cy, float rx, float ry) => new EllipseShape(new(cx, cy), new(rx, ry));
    public static Shape RoundRect(float x, float y, float w, float h, float radius) => new BoxShape(x, y, w, h, radius);
    public static Shape Polygon(params Vector2[] points) => new PolygonShape(points);
    public static Shape Polygon(params float[] xy)
    {
        var pts = new Vector2[xy.Length / 2];
        for (int i = 0; i < pts.Length; i++) pts[i] = new(xy[2 * i], xy[2 * i + 1]);
        return new PolygonShape(pts);
    }
    public static Shape Line(float x0, float y0, float x1, float y1, float width) =>
        new CapsuleShape(new(x0, y0), new(x1, y1), width / 2);
    public static Shape Ring(float cx, float cy, float r, float width) => new RingShape(new(cx, cy), r, width / 2);

    /// <summary>Both shapes as one, so they share a single outline.</summary>
    public Shape Plus(Shape other) => new UnionShape(this, other);

    /// <summary>This shape with another cut out of it.</summary>
    public Shape Minus(Shape cut) => new MinusShape(this, cut);

    /// <summary>Only where both shapes are.</summary>
    public Shape Within(Shape clip) => new IntersectShape(this, clip);

    private sealed class CircleShape(Vector2 c, float r) : Shape
    {
        public override float Distance(Vector2 p) => Vector2.Distance(p, c) - r;
        public override (Vector2, Vector2) Bounds => (c - new Vector2(r), c + new Vector2(r));
    }

    private sealed class EllipseShape(Vector2 c, Vector2 r) : Shape
    {
        // Cheap first-order distance; exact enough for anti-aliased edges.
        public override float Distance(Vector2 p)
        {
            var q = p - c;
            float k0 = (q / r).Length();
            float k1 = (q / (r * r)).Length();
            return k1 < 1e-6f ? -MathF.Min(r.X, r.Y) : k0 * (k0 - 1f) / k1;
        }
        public override (Vector2, Vector2) Bounds => (c - r, c + r);
    }

    private sealed class BoxShape(float x, float y, float w, float h, float radius) : Shape
    {
        private readonly Vector2 centre = new(x + w / 2, y + h / 2);
        private readonly float rad = MathF.Min(radius, MathF.Min(w, h) / 2);
        private readonly Vector2 half = new(w / 2, h / 2);

        public override float Distance(Vector2 p)
        {
            var q = Vector2.Abs(p - centre) - half + new Vector2(rad);
            return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - rad;
        }
        public override (Vector2, Vector2) Bounds => (centre - half, centre + half);
    }

    private sealed class PolygonShape : Shape
    {
        private readonly Vector2[] v, edge;
        private readonly float[] invLen2;
        private readonly Vector2 min, max;

        public PolygonShape(Vector2[] points)
        {
            if (points.Length < 3) throw new ArgumentException("a polygon needs three points", nameof(points));
            v = points;
            edge = new Vector2[v.Length];
            invLen2 = new float[v.Length];
            min = max = points[0];
            for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
            {
                edge[i] = v[j] - v[i];
                invLen2[i] = 1f / MathF.Max(edge[i].LengthSquared(), 1e-12f);
                min = Vector2.Min(min, v[i]);
                max = Vector2.Max(max, v[i]);
            }
        }

        public override float Distance(Vector2 p)
        {
            float d = float.MaxValue;
            bool inside = false;
            for (int i = 0; i < v.Length; i++)
            {
                var e = edge[i];
                var w = p - v[i];
                var b = w - e * Math.Clamp(Vector2.Dot(w, e) * invLen2[i], 0f, 1f);
                d = MathF.Min(d, b.LengthSquared());
                // Crossing test against the edge from v[i] to v[i] + e.
                bool above = v[i].Y > p.Y, otherAbove = v[i].Y + e.Y > p.Y;
                if (above != otherAbove && p.X < e.X * (p.Y - v[i].Y) / e.Y + v[i].X) inside = !inside;
            }
            return inside ? -MathF.Sqrt(d) : MathF.Sqrt(d);
        }
        public override (Vector2, Vector2) Bounds => (min, max);
    }

    private sealed class CapsuleShape(Vector2 a, Vector2 b, float r) : Shape
    {
        public override float Distance(Vector2 p)
        {
            var pa = p - a;
            var ba = b - a;
            float h = Math.Clamp(Vector2.Dot(pa, ba) / MathF.Max(ba.LengthSquared(), 1e-6f), 0f, 1f);
            return (pa - ba * h).Length() - r;
        }
        public override (Vector2, Vector2) Bounds => (Vector2.Min(a, b) - new Vector2(r), Vector2.Max(a, b) + new Vector2(r));
    }

    private sealed class RingShape(Vector2 c, float r, float halfWidth) : Shape
    {
        public override float Distance(Vector2 p) => MathF.Abs(Vector2.Distance(p, c) - r) - halfWidth;
        public override (Vector2, Vector2) Bounds => (c - new Vector2(r + halfWidth), c + new Vector2(r + halfWidth));
    }

    private sealed class UnionShape(Shape a, Shape b) : Shape
    {
        public override float Distance(Vector2 p) => MathF.Min(a.Distance(p), b.Distance(p));
        public override (Vector2, Vector2) Bounds
        {
            get
            {
                var (a0, a1) = a.Bounds;
                var (b0, b1) = b.Bounds;
                return (Vector2.Min(a0, b0), Vector2.Max(a1, b1));
            }
        }
    }

    private sealed class MinusShape(Shape a, Shape b) : Shape
    {
        public override float Distance(Vector2 p) => MathF.Max(a.Distance(p), -b.Distance(p));
        public override (Vector2, Vector2) Bounds => a.Bounds;
    }

    private sealed class IntersectShape(Shape a, Shape b) : Shape
    {
        public override float Distance(Vector2 p) => MathF.Max(a.Distance(p), b.Distance(p));
        public override (Vector2, Vector2) Bounds
        {
            get
            {
                var (a0, a1) = a.Bounds;
                var (b0, b1) = b.Bounds;
                return (Vector2.Max(a0, b0), Vector2.Min(a1, b1));
            }
        }
    }
}

/// <summary>
/// An anti-aliased raster canvas. Shapes are given in drawing units, mapped to pixels by
/// <see cref="Transform"/>, so the same drawing code serves a world sprite and a small icon.
/// </summary>
public sealed class Painter
{
    /// <summary>How much darker an outline is than its fill.</summary>
    public const float OutlineDarken = 0.35f;

    private readonly Vector4[] px; // premultiplied, 0..1
    private float scale = 1f;
    private Vector2 origin;

    public Painter(int width, int height)
    {
        Width = width;
        Height = height;
        px = new Vector4[width * height];
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Pixels per drawing unit.</summary>
    public float Scale => scale;

    /// <summary>Maps a drawing point p to the pixel origin + p * scale.</summary>
    public void Transform(float pixelsPerUnit, float originX = 0, float originY = 0)
    {
        scale = pixelsPerUnit;
        origin = new(originX, originY);
    }

    /// <summary>
    /// Paints a shape. <paramref name="grow"/> widens it (drawing units); <paramref name="softness"/> is the edge
    /// width in pixels (1 = crisp anti-aliasing, larger = blurred).
    /// </summary>
    public void Fill(Shape shape, Paint paint, float grow = 0, float softness = 1, float opacity = 1)
    {
        var (bmin, bmax) = shape.Bounds;
        float pad = grow * scale + softness + 1;
        int x0 = Math.Max(0, (int)MathF.Floor(origin.X + bmin.X * scale - pad));
        int y0 = Math.Max(0, (int)MathF.Floor(origin.Y + bmin.Y * scale - pad));
        int x1 = Math.Min(Width, (int)MathF.Ceiling(origin.X + bmax.X * scale + pad));
        int y1 = Math.Min(Height, (int)MathF.Ceiling(origin.Y + bmax.Y * scale + pad));
        float inv = 1f / scale;
        float invSoft = 1f / MathF.Max(softness, 1e-3f);
        bool smooth = softness > 1.5f;
        // Tiles far enough from the edge are wholly in or out, so only edge tiles need a distance per pixel.
        // The margin is doubled because some distances (ellipses, cut shapes) are estimates.
        const int T = 4;
        float margin = 2 * (T * 0.7072f + softness);
        for (int ty = y0; ty < y1; ty += T)
        {
            int ty1 = Math.Min(ty + T, y1);
            for (int tx = x0; tx < x1; tx += T)
            {
                int tx1 = Math.Min(tx + T, x1);
                var centre = new Vector2((tx + T / 2f - origin.X) * inv, (ty + T / 2f - origin.Y) * inv);
                float dc = (shape.Distance(centre) - grow) * scale;
                if (dc > margin) continue;
                bool whole = dc < -margin;
                for (int y = ty; y < ty1; y++)
                {
                    int row = y * Width;
                    float py = (y + 0.5f - origin.Y) * inv;
                    for (int x = tx; x < tx1; x++)
                    {
                        var p = new Vector2((x + 0.5f - origin.X) * inv, py);
                        float cov = 1;
                        if (!whole)
                        {
                            cov = Math.Clamp(0.5f - (shape.Distance(p) - grow) * scale * invSoft, 0f, 1f);
                            if (cov <= 0f) continue;
                            if (smooth) cov = cov * cov * (3 - 2 * cov);
                        }
                        var c = paint.At(p);
                        float a = c.W * cov * opacity;
                        ref var dst = ref px[row + x];
                        dst = new Vector4(c.X * a, c.Y * a, c.Z * a, a) + dst * (1 - a);
                    }
                }
            }
        }
    }

    /// <summary>The shape over a larger copy of itself in its own hue, darker: the cartoon outline.</summary>
    public void Outlined(Shape shape, Paint paint, float width, float opacity = 1)
    {
        Fill(shape, paint.Base.Shade(-OutlineDarken), width, 1, opacity);
        Fill(shape, paint, 0, 1, opacity);
    }

    public void Circle(float cx, float cy, float r, Paint paint) => Fill(Shape.Circle(cx, cy, r), paint);
    public void Ellipse(float cx, float cy, float rx, float ry, Paint paint) => Fill(Shape.Ellipse(cx, cy, rx, ry), paint);
    public void RoundRect(float x, float y, float w, float h, float radius, Paint paint) => Fill(Shape.RoundRect(x, y, w, h, radius), paint);
    public void Polygon(Paint paint, params float[] xy) => Fill(Shape.Polygon(xy), paint);
    public void Line(float x0, float y0, float x1, float y1, float width, Paint paint) => Fill(Shape.Line(x0, y0, x1, y1, width), paint);
    public void Ring(float cx, float cy, float r, float width, Paint paint) => Fill(Shape.Ring(cx, cy, r, width), paint);

    /// <summary>A soft, blurred dark ellipse on the ground.</summary>
    public void Shadow(float cx, float cy, float rx, float ry, float alpha = 0.35f)
    {
        float blur = MathF.Min(rx, ry) * 0.8f;
        Fill(Shape.Ellipse(cx, cy, MathF.Max(rx - blur / 2, 1), MathF.Max(ry - blur / 2, 1)),
            new Rgba(0, 0, 0), 0, blur * scale, alpha);
    }

    /// <summary>Everything below the curve y = surface(x) (and above bottom(x) if given), for hills and ground layers.</summary>
    public void Terrain(Func<float, float> surface, Paint paint, float opacity = 1, Func<float, float>? bottom = null)
    {
        float inv = 1f / scale;
        for (int x = 0; x < Width; x++)
        {
            float dx = (x + 0.5f - origin.X) * inv;
            float hy = origin.Y + surface(dx) * scale;
            // Distance across the slope, not straight down, keeps steep edges as smooth as flat ones.
            float slope = (surface(dx + inv) - surface(dx - inv)) * scale / 2;
            float norm = 1f / MathF.Sqrt(1 + slope * slope);
            float by = bottom == null ? float.MaxValue : origin.Y + bottom(dx) * scale;
            int yEnd = (int)MathF.Min(Height, MathF.Ceiling(by + 1));
            for (int y = Math.Max(0, (int)MathF.Floor(hy - 2)); y < yEnd; y++)
            {
                float cov = Math.Clamp((y + 0.5f - hy) * norm + 0.5f, 0f, 1f) * Math.Clamp(by - (y + 0.5f) + 0.5f, 0f, 1f);
                if (cov <= 0f) continue;
                var p = new Vector2(dx, (y + 0.5f - origin.Y) * inv);
                var c = paint.At(p);
                float a = c.W * cov * opacity;
                ref var dst = ref px[y * Width + x];
                dst = new Vector4(c.X * a, c.Y * a, c.Z * a, a) + dst * (1 - a);
            }
        }
    }

    /// <summary>A glow: a radial fade from colour to transparent.</summary>
    public void Glow(float cx, float cy, float r, Rgba colour, float alpha = 0.6f) =>
        Fill(Shape.Circle(cx, cy, r), Paint.Radial(new(cx, cy), r, colour.WithAlpha(alpha), colour.WithAlpha(0)));

    /// <summary>Lays another canvas of the same size over this one.</summary>
    public void Composite(Painter layer, float opacity = 1)
    {
        if (layer.Width != Width || layer.Height != Height) throw new ArgumentException("layer size differs", nameof(layer));
        for (int i = 0; i < px.Length; i++)
        {
            var s = layer.px[i] * opacity;
            px[i] = s + px[i] * (1 - s.W);
        }
    }

    public void Clear(Rgba colour)
    {
        var c = Paint.ToVector(colour);
        Array.Fill(px, new Vector4(c.X * c.W, c.Y * c.W, c.Z * c.W, c.W));
    }

    /// <summary>Straight-alpha pixel at (x, y), for checks.</summary>
    public Rgba this[int x, int y] => ToRgba(px[y * Width + x]);

    public Rgba[] ToPixels()
    {
        var result = new Rgba[px.Length];
        for (int i = 0; i < px.Length; i++) result[i] = ToRgba(px[i]);
        return result;
    }

    private static Rgba ToRgba(Vector4 p)
    {
        if (p.W <= 1f / 512) return Rgba.Transparent;
        var c = Vector4.Clamp(new Vector4(p.X, p.Y, p.Z, p.W * p.W) * (255f / p.W) + new Vector4(0.5f), Vector4.Zero, new Vector4(255f));
        return new Rgba((byte)c.X, (byte)c.Y, (byte)c.Z, (byte)c.W);
    }
}
