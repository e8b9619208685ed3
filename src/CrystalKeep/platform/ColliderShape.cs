/*
 * Gives a collider's circle, capsule or rotated box as one world-space value and answers whether
 * it holds a point or meets another shape. The factories fill in the geometry together with
 * axis-aligned bounds, and the overlap test checks those bounds before any exact geometry.
 * Capsules are treated as a segment with a radius, so their tests come down to squared distances,
 * which need no square root. Touching counts as overlapping throughout. A point hit pairs a
 * queried point with its collider.
 */
using System.Numerics;

namespace CrystalKeep.Platform;

/// <summary>
/// The order matters: the overlap test swaps its arguments by comparing these values, so a new or
/// moved kind changes which pairs reach which case.
/// </summary>
internal enum ShapeKind { Circle, Capsule, Box }

/// <summary>A collider's world shape for one physics step.</summary>
internal struct ColliderShape
{
    public ShapeKind Kind;
    public Vector2 A, B;      // circle: A centre; capsule: segment A-B; box: A centre, B half extents
    public float R;           // circle / capsule radius; box rotation (radians)
    /// <summary>
    /// Computed only by the factories; changing A, B or R afterwards leaves them stale, and the
    /// overlap test would reject on old bounds.
    /// </summary>
    public Vector2 Min, Max;  // bounds

    public static ColliderShape Circle(Vector2 c, float r) =>
        new() { Kind = ShapeKind.Circle, A = c, R = r, Min = c - new Vector2(r), Max = c + new Vector2(r) };

    public static ColliderShape Capsule(Vector2 a, Vector2 b, float r) =>
        new() { Kind = ShapeKind.Capsule, A = a, B = b, R = r, Min = Vector2.Min(a, b) - new Vector2(r), Max = Vector2.Max(a, b) + new Vector2(r) };

    public static ColliderShape Box(Vector2 c, Vector2 half, float rot)
    {
        var (sin, cos) = MathF.SinCos(rot);
        // Half the width and height of the upright rectangle around the turned box: half extents
        // (2, 1) at a quarter turn give about (1, 2).
        var ex = new Vector2(MathF.Abs(half.X * cos) + MathF.Abs(half.Y * sin), MathF.Abs(half.X * sin) + MathF.Abs(half.Y * cos));
        return new ColliderShape { Kind = ShapeKind.Box, A = c, B = half, R = rot, Min = c - ex, Max = c + ex };
    }

    private Vector2 ToBoxLocal(Vector2 p)
    {
        // Turning by the opposite angle makes the box upright around the origin, so callers need
        // only compare with the half extents.
        var (sin, cos) = MathF.SinCos(-R);
        var d = p - A;
        return new Vector2(d.X * cos - d.Y * sin, d.X * sin + d.Y * cos);
    }

    private Vector2[] BoxCorners()
    {
        var (sin, cos) = MathF.SinCos(R);
        // A local function in a struct cannot reach instance members, hence the copy of the
        // centre.
        var a = A;
        Vector2 W(float x, float y) => a + new Vector2(x * cos - y * sin, x * sin + y * cos);
        // Corners run around the outline. The edge loop joins neighbours, and the separating-axis
        // test takes corners 1 and 3 as those next to corner 0.
        return new[] { W(-B.X, -B.Y), W(B.X, -B.Y), W(B.X, B.Y), W(-B.X, B.Y) };
    }

    public bool Contains(Vector2 p) => Kind switch
    {
        ShapeKind.Circle => Vector2.DistanceSquared(p, A) <= R * R,
        ShapeKind.Capsule => SegmentPointDistSq(A, B, p) <= R * R,
        _ => BoxLocalContains(ToBoxLocal(p)),
    };

    private bool BoxLocalContains(Vector2 l) => MathF.Abs(l.X) <= B.X && MathF.Abs(l.Y) <= B.Y;

    /// <summary>Squared distance from a point to the box (0 inside).</summary>
    private float BoxDistSq(Vector2 p)
    {
        var l = ToBoxLocal(p);
        // With half extents (2, 1), the local point (5, -5) is 3 and 4 outside, giving 25.
        var dx = MathF.Max(MathF.Abs(l.X) - B.X, 0);
        var dy = MathF.Max(MathF.Abs(l.Y) - B.Y, 0);
        return dx * dx + dy * dy;
    }

    public static bool Overlap(in ColliderShape s, in ColliderShape t)
    {
        if (s.Max.X < t.Min.X || t.Max.X < s.Min.X || s.Max.Y < t.Min.Y || t.Max.Y < s.Min.Y) return false;
        // After the swap the first kind is never the later one, so six cases cover every pair and
        // the default is box against box.
        if (s.Kind > t.Kind) return Overlap(t, s);
        switch (s.Kind, t.Kind)
        {
            case (ShapeKind.Circle, ShapeKind.Circle):
                return Vector2.DistanceSquared(s.A, t.A) <= (s.R + t.R) * (s.R + t.R);
            case (ShapeKind.Circle, ShapeKind.Capsule):
                return SegmentPointDistSq(t.A, t.B, s.A) <= (s.R + t.R) * (s.R + t.R);
            case (ShapeKind.Circle, ShapeKind.Box):
                return t.BoxDistSq(s.A) <= s.R * s.R;
            case (ShapeKind.Capsule, ShapeKind.Capsule):
                return SegmentSegmentDistSq(s.A, s.B, t.A, t.B) <= (s.R + t.R) * (s.R + t.R);
            case (ShapeKind.Capsule, ShapeKind.Box):
                return SegmentBoxDistSq(s.A, s.B, t) <= s.R * s.R;
            default:
                return BoxesOverlap(s, t);
        }
    }

    private static float SegmentBoxDistSq(Vector2 a, Vector2 b, in ColliderShape box)
    {
        if (box.Contains(a) || box.Contains(b)) return 0;
        var c = box.BoxCorners();
        // Once crossing is ruled out, the nearest pair includes a segment end or a box corner, so
        // checking those is enough.
        var best = MathF.Min(box.BoxDistSq(a), box.BoxDistSq(b));
        for (var i = 0; i < 4; i++)
        {
            var e0 = c[i];
            var e1 = c[(i + 1) % 4];
            if (SegmentsIntersect(a, b, e0, e1)) return 0;
            best = MathF.Min(best, SegmentPointDistSq(a, b, e0));
        }
        return best;
    }

    private static bool BoxesOverlap(in ColliderShape s, in ColliderShape t)
    {
        var cs = s.BoxCorners();
        var ct = t.BoxCorners();
        Span<Vector2> axes = stackalloc Vector2[4];
        // Two edge directions per box suffice, as opposite edges are parallel. They are not
        // normalised: both projections scale alike, so comparing them still holds.
        axes[0] = cs[1] - cs[0]; axes[1] = cs[3] - cs[0]; axes[2] = ct[1] - ct[0]; axes[3] = ct[3] - ct[0];
        foreach (var axis in axes)
        {
            float smin = float.MaxValue, smax = float.MinValue, tmin = float.MaxValue, tmax = float.MinValue;
            foreach (var p in cs) { var d = Vector2.Dot(p, axis); smin = MathF.Min(smin, d); smax = MathF.Max(smax, d); }
            foreach (var p in ct) { var d = Vector2.Dot(p, axis); tmin = MathF.Min(tmin, d); tmax = MathF.Max(tmax, d); }
            // One axis with a gap proves the boxes apart.
            if (smax < tmin || tmax < smin) return false;
        }
        return true;
    }

    public static float SegmentPointDistSq(Vector2 a, Vector2 b, Vector2 p)
    {
        var ab = b - a;
        var len = ab.LengthSquared();
        // The clamp keeps the nearest point on the segment: from (0, 0) to (4, 0), point (6, 3)
        // gives 1.5, held to 1, so the result is 13. A segment of no length counts as its start
        // point, avoiding division by zero.
        var t = len <= 0 ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / len, 0f, 1f);
        return Vector2.DistanceSquared(a + ab * t, p);
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    private static bool SegmentsIntersect(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        var d1 = Cross(b - a, c - a);
        var d2 = Cross(b - a, d - a);
        var d3 = Cross(d - c, a - c);
        var d4 = Cross(d - c, b - c);
        // Only proper crossings count, with each segment's ends strictly on opposite sides of the
        // other. Touching or collinear segments give false, and callers catch those through the
        // point distances, which come to 0.
        return ((d1 > 0 && d2 < 0) || (d1 < 0 && d2 > 0)) && ((d3 > 0 && d4 < 0) || (d3 < 0 && d4 > 0));
    }

    private static float SegmentSegmentDistSq(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        if (SegmentsIntersect(a, b, c, d)) return 0;
        return MathF.Min(MathF.Min(SegmentPointDistSq(a, b, c), SegmentPointDistSq(a, b, d)),
            MathF.Min(SegmentPointDistSq(c, d, a), SegmentPointDistSq(c, d, b)));
    }
}

/// <summary>The result of a point query: the collider under the point and its object.</summary>
public readonly record struct PointHit(Collider Collider, Vector2 Point)
{
    public GameObject GameObject => Collider.GameObject;
    /// <summary>
    /// Read from the object on each access, so it follows later movement while Point stays as
    /// queried.
    /// </summary>
    public Vector3 ObjectPosition => Collider.GameObject.Position;
}
