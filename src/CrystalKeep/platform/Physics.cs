/*
 * Turns circle, box and capsule colliders into world shapes and tells the components on both
 * objects when two of them start, keep or stop overlapping. Colliders enter through Register, and
 * each Step recomputes the shapes of the live ones, sorts them into grid cells, tests pairs that
 * share a cell and compares the overlapping pairs with those of the step before. Component hooks
 * run only after that search is complete, so what they move or destroy cannot disturb it.
 * PointQuery and OverlapCircle skip the grid and compute shapes afresh, so they see positions
 * changed since the last step.
 */
using System.Numerics;

namespace CrystalKeep.Platform;

/// <summary>
/// A 2D trigger collider on its object. Overlaps with other colliders are reported to the components of both
/// objects as meet / stay / leave, once per pair per physics step.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>
    /// Static, so numbers are unique across engines in the process; Interlocked keeps them so when
    /// colliders are created on several threads.
    /// </summary>
    private static int nextOrder;

    /// <summary>Offset from the object's position, in the object's local units.</summary>
    public Vector2 Offset;

    /// <summary>Trigger areas report overlaps; a pair of two solid colliders reports nothing.</summary>
    public bool IsTrigger = true;

    /// <summary>Whether the point query may report this collider (range areas switch it off so sites under them stay pressable).</summary>
    public bool Queryable = true;

    /// <summary>Pairs of layers can be told not to meet (enemies among themselves, for one).</summary>
    public int Layer;

    /// <summary>
    /// Identity of the collider in pair keys and its rank in the report order. Two live colliders
    /// must not share a number, or their pairs would merge under one key.
    /// </summary>
    [NotCopied] internal int Order = Interlocked.Increment(ref nextOrder);
    /// <summary>
    /// Written by Step for the live colliders and read only during that step's search; the queries
    /// call ComputeShape instead.
    /// </summary>
    [NotCopied] internal ColliderShape shape;

    /// <summary>
    /// Must fill in the bounds as well as the shape, since both the grid and the first check in
    /// Overlap rely on them.
    /// </summary>
    internal abstract ColliderShape ComputeShape();

    protected internal override void CopyFrom(Component source, CopyMap map)
    {
        // The copy takes a new number of its own, because sharing the source's would make the two
        // indistinguishable in pair keys.
        base.CopyFrom(source, map);
        Order = Interlocked.Increment(ref nextOrder);
    }

    /// <summary>Whether the world point lies inside the collider.</summary>
    public bool Contains(Vector2 p) => ComputeShape().Contains(p);

    internal Vector2 Center2 => new(GameObject.TransformPoint(new Vector3(Offset, 0)).X, GameObject.TransformPoint(new Vector3(Offset, 0)).Y);
}

/// <summary>
/// Stays a circle under uneven scale by taking the larger absolute axis: radius 0.5 at scale (2,
/// -3) becomes 1.5.
/// </summary>
public sealed class CircleCollider : Collider
{
    public float Radius = 0.5f;

    internal override ColliderShape ComputeShape()
    {
        var s = GameObject.LossyScale;
        var c = GameObject.TransformPoint(new Vector3(Offset, 0));
        return ColliderShape.Circle(new Vector2(c.X, c.Y), Radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y)));
    }
}

public sealed class BoxCollider : Collider
{
    public Vector2 Size = Vector2.One;

    internal override ColliderShape ComputeShape()
    {
        var s = GameObject.LossyScale;
        var c = GameObject.TransformPoint(new Vector3(Offset, 0));
        // Absolute values keep a mirrored object (negative scale) from producing negative half
        // extents, which no point could lie within.
        var half = new Vector2(MathF.Abs(Size.X * s.X), MathF.Abs(Size.Y * s.Y)) * 0.5f;
        // Object rotation is in degrees, while the shape keeps radians.
        return ColliderShape.Box(new Vector2(c.X, c.Y), half, GameObject.Rotation * MathF.PI / 180f);
    }
}

public enum CapsuleDirection { Vertical, Horizontal }

/// <summary>
/// A segment thickened by a radius, with Size measuring the whole capsule, round ends included. The
/// default 0.5 by 1 at scale 1 gives radius 0.25 and a segment reaching 0.25 each way from the
/// centre, so 1 in total length.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    public Vector2 Size = new(0.5f, 1f);
    public CapsuleDirection Direction = CapsuleDirection.Vertical;

    internal override ColliderShape ComputeShape()
    {
        var s = GameObject.LossyScale;
        var w = MathF.Abs(Size.X * s.X);
        var h = MathF.Abs(Size.Y * s.Y);
        var vertical = Direction == CapsuleDirection.Vertical;
        var r = (vertical ? w : h) * 0.5f;
        // When the chosen direction is not the longer one, the segment shrinks to a point and the
        // capsule acts as a circle. A vertical 2 by 1 capsule has radius 1 and half length 0.
        var half = MathF.Max(0, (vertical ? h : w) * 0.5f - r);
        var axis = vertical ? new Vector3(0, 1, 0) : new Vector3(1, 0, 0);
        var rot = GameObject.Rotation * MathF.PI / 180f;
        var (sin, cos) = MathF.SinCos(rot);
        // Only rotation is applied to the axis here, as the scale is already contained in half.
        var dir = new Vector2(axis.X * cos - axis.Y * sin, axis.X * sin + axis.Y * cos) * half;
        var c3 = GameObject.TransformPoint(new Vector3(Offset, 0));
        var c = new Vector2(c3.X, c3.Y);
        return ColliderShape.Capsule(c - dir, c + dir, r);
    }
}

/// <summary>
/// The order of the values matters: Overlap swaps its arguments so that the lower kind comes first
/// and handles only those combinations.
/// </summary>
internal enum ShapeKind { Circle, Capsule, Box }

/// <summary>A collider's world shape for one physics step.</summary>
internal struct ColliderShape
{
    public ShapeKind Kind;
    public Vector2 A, B;      // circle: A centre; capsule: segment A-B; box: A centre, B half extents
    public float R;           // circle / capsule radius; box rotation (radians)
    public Vector2 Min, Max;  // bounds

    public static ColliderShape Circle(Vector2 c, float r) =>
        new() { Kind = ShapeKind.Circle, A = c, R = r, Min = c - new Vector2(r), Max = c + new Vector2(r) };

    public static ColliderShape Capsule(Vector2 a, Vector2 b, float r) =>
        new() { Kind = ShapeKind.Capsule, A = a, B = b, R = r, Min = Vector2.Min(a, b) - new Vector2(r), Max = Vector2.Max(a, b) + new Vector2(r) };

    public static ColliderShape Box(Vector2 c, Vector2 half, float rot)
    {
        var (sin, cos) = MathF.SinCos(rot);
        // Half extents of the upright rectangle that encloses the turned box: half (2, 1) turned
        // by 90 degrees gives (1, 2).
        var ex = new Vector2(MathF.Abs(half.X * cos) + MathF.Abs(half.Y * sin), MathF.Abs(half.X * sin) + MathF.Abs(half.Y * cos));
        return new ColliderShape { Kind = ShapeKind.Box, A = c, B = half, R = rot, Min = c - ex, Max = c + ex };
    }

    private Vector2 ToBoxLocal(Vector2 p)
    {
        // Rotating by -R undoes the box's own turn, so that the point can be compared with the
        // half extents axis by axis.
        var (sin, cos) = MathF.SinCos(-R);
        var d = p - A;
        return new Vector2(d.X * cos - d.Y * sin, d.X * sin + d.Y * cos);
    }

    private Vector2[] BoxCorners()
    {
        var (sin, cos) = MathF.SinCos(R);
        var a = A;
        Vector2 W(float x, float y) => a + new Vector2(x * cos - y * sin, x * sin + y * cos);
        // Corners go round the box, so neighbours in the array form edges, and corners 1 and 3
        // both adjoin corner 0. The edge walk in SegmentBoxDistSq and the axes in BoxesOverlap
        // depend on this order.
        return new[] { W(-B.X, -B.Y), W(B.X, -B.Y), W(B.X, B.Y), W(-B.X, B.Y) };
    }

    /// <summary>
    /// Points exactly on the edge count as inside for all three kinds.
    /// </summary>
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
        // An axis on which the point lies within the box adds nothing. With half extents (2, 1),
        // local point (5, 5) gives 3 and 4, so 25 squared.
        var dx = MathF.Max(MathF.Abs(l.X) - B.X, 0);
        var dy = MathF.Max(MathF.Abs(l.Y) - B.Y, 0);
        return dx * dx + dy * dy;
    }

    public static bool Overlap(in ColliderShape s, in ColliderShape t)
    {
        // Cheap rejection by bounds. The comparisons are strict, so shapes that just touch go on
        // to the exact test, which also counts touching as overlap.
        if (s.Max.X < t.Min.X || t.Max.X < s.Min.X || s.Max.Y < t.Min.Y || t.Max.Y < s.Min.Y) return false;
        // Overlap is symmetric, so a box against a circle is answered as circle against box. After
        // this swap only box against box can reach the default case.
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

    /// <summary>
    /// Zero when the segment touches or enters the box. Otherwise the nearest points involve a
    /// segment end or a box corner, so the smallest of those distances is the answer.
    /// </summary>
    private static float SegmentBoxDistSq(Vector2 a, Vector2 b, in ColliderShape box)
    {
        if (box.Contains(a) || box.Contains(b)) return 0;
        var c = box.BoxCorners();
        var best = MathF.Min(box.BoxDistSq(a), box.BoxDistSq(b));
        for (var i = 0; i < 4; i++)
        {
            var e0 = c[i];
            var e1 = c[(i + 1) % 4];
            // Catches a segment that passes right through the box with both ends outside, where
            // the end and corner distances alone would be above zero.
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
        // The edge directions of both boxes serve as separating axes: two convex shapes are apart
        // exactly when their projections on one of these have a gap. The axes need no normalising,
        // since both boxes' projections are stretched by the same factor.
        axes[0] = cs[1] - cs[0]; axes[1] = cs[3] - cs[0]; axes[2] = ct[1] - ct[0]; axes[3] = ct[3] - ct[0];
        foreach (var axis in axes)
        {
            float smin = float.MaxValue, smax = float.MinValue, tmin = float.MaxValue, tmax = float.MinValue;
            foreach (var p in cs) { var d = Vector2.Dot(p, axis); smin = MathF.Min(smin, d); smax = MathF.Max(smax, d); }
            foreach (var p in ct) { var d = Vector2.Dot(p, axis); tmin = MathF.Min(tmin, d); tmax = MathF.Max(tmax, d); }
            if (smax < tmin || tmax < smin) return false;
        }
        return true;
    }

    public static float SegmentPointDistSq(Vector2 a, Vector2 b, Vector2 p)
    {
        var ab = b - a;
        var len = ab.LengthSquared();
        // Position of the nearest point along the segment, clamped to its ends. A zero-length
        // segment, as a fully shrunk capsule has, uses its start point and avoids dividing by
        // zero.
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
        // True only for a proper crossing, where each segment has its ends strictly on opposite
        // sides of the other. Touching and collinear segments give false; callers get their zero
        // from the point distances instead.
        return ((d1 > 0 && d2 < 0) || (d1 < 0 && d2 > 0)) && ((d3 > 0 && d4 < 0) || (d3 < 0 && d4 > 0));
    }

    private static float SegmentSegmentDistSq(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        if (SegmentsIntersect(a, b, c, d)) return 0;
        // Segments in a plane that do not cross are nearest at an end of one of them, so four
        // point distances are enough.
        return MathF.Min(MathF.Min(SegmentPointDistSq(a, b, c), SegmentPointDistSq(a, b, d)),
            MathF.Min(SegmentPointDistSq(c, d, a), SegmentPointDistSq(c, d, b)));
    }
}

/// <summary>The result of a point query: the collider under the point and its object.</summary>
public readonly record struct PointHit(Collider Collider, Vector2 Point)
{
    public GameObject GameObject => Collider.GameObject;
    /// <summary>
    /// Read from the object on each access, so it follows an object that moves after the query,
    /// while Point stays as asked.
    /// </summary>
    public Vector3 ObjectPosition => Collider.GameObject.Position;
}

/// <summary>
/// Trigger overlaps between 2D colliders, found through a uniform grid so that a crowded field does not cost
/// all-pairs tests, and reported as meet / stay / leave once per pair per step.
/// </summary>
public sealed class Physics2D
{
    private readonly Engine engine;
    private readonly List<Collider> colliders = new();
    private readonly Dictionary<long, List<int>> grid = new();
    /// <summary>
    /// Emptied cell lists kept for reuse, so that a steady scene does not allocate new ones each
    /// step.
    /// </summary>
    private readonly List<List<int>> cellPool = new();
    /// <summary>
    /// Holds each pair in both orders, so a lookup works whichever collider comes first.
    /// </summary>
    private readonly HashSet<(int, int)> ignoredLayers = new();
    /// <summary>
    /// Overlapping pairs of the last step, keyed by both Order numbers with the lower one in the
    /// upper half. Step swaps this with current at its end and clears the older one on the next
    /// run.
    /// </summary>
    private Dictionary<long, (Collider A, Collider B)> previous = new();
    private Dictionary<long, (Collider A, Collider B)> current = new();
    private readonly List<(Collider A, Collider B)> found = new();
    private readonly List<Collider> activeList = new();

    internal Physics2D(Engine engine) => this.engine = engine;

    /// <summary>Side of a grid cell in world units.</summary>
    public float CellSize { get; set; } = 1.5f;

    /// <summary>Pair tests done in the last step (for benchmarks).</summary>
    public int LastPairTests { get; private set; }

    internal void Register(Collider c) => colliders.Add(c);

    /// <summary>Colliders on these two layers never meet.</summary>
    public void IgnoreLayers(int a, int b) { ignoredLayers.Add((a, b)); ignoredLayers.Add((b, a)); }

    private static bool Live(Collider c) => c.IsActive && !c.IsDestroyed;

    /// <summary>The collider under a world point (a zero-length ray cast): the smallest queryable one when several lie there.</summary>
    public PointHit? PointQuery(Vector2 point)
    {
        Collider? best = null;
        var bestArea = float.MaxValue;
        foreach (var c in colliders)
        {
            if (!Live(c) || !c.Queryable) continue;
            var s = c.ComputeShape();
            if (!s.Contains(point)) continue;
            // Area of the upright bounds, not of the shape itself, so a unit square turned by 45
            // degrees counts as 2. On a tie the collider registered first wins, because the
            // comparison below is strict.
            var area = (s.Max.X - s.Min.X) * (s.Max.Y - s.Min.Y);
            if (area < bestArea) { best = c; bestArea = area; }
        }
        return best == null ? null : new PointHit(best, point);
    }

    /// <summary>All live colliders overlapping a circle (for tools and tests).</summary>
    public IEnumerable<Collider> OverlapCircle(Vector2 centre, float radius)
    {
        // The result is lazy: shapes are computed as the caller walks it. Copy it to a list before
        // doing anything that registers colliders, since changing the list during the walk throws.
        var probe = ColliderShape.Circle(centre, radius);
        foreach (var c in colliders)
            if (Live(c) && ColliderShape.Overlap(probe, c.ComputeShape())) yield return c;
    }

    /// <summary>
    /// Packs two cell coordinates into one number. The uint cast stops a negative y from spreading
    /// its sign bits over x.
    /// </summary>
    private static long Key(int x, int y) => ((long)x << 32) ^ (uint)y;

    internal void Step()
    {
        colliders.RemoveAll(c => c.IsDestroyed);
        activeList.Clear();
        foreach (var c in colliders)
        {
            if (!Live(c)) continue;
            // Fixes the shape for the whole search, so every cell tests the pair against the same
            // positions.
            c.shape = c.ComputeShape();
            activeList.Add(c);
        }

        // Runs before the grid is cleared, because afterwards the cell lists could no longer be
        // reached for reuse.
        foreach (var cell in grid.Values) { cell.Clear(); cellPool.Add(cell); }
        grid.Clear();
        var inv = 1f / CellSize;
        for (var i = 0; i < activeList.Count; i++)
        {
            ref var s = ref activeList[i].shape;
            // Floor, not a plain cast, which would round -0.13 to cell 0 instead of -1. With cells
            // of 1.5, a shape from -0.2 to 1.6 covers cells -1 to 1.
            int x0 = (int)MathF.Floor(s.Min.X * inv), x1 = (int)MathF.Floor(s.Max.X * inv);
            int y0 = (int)MathF.Floor(s.Min.Y * inv), y1 = (int)MathF.Floor(s.Max.Y * inv);
            if ((long)(x1 - x0 + 1) * (y1 - y0 + 1) > 4096) { x1 = x0 + 63; y1 = y0 + 63; }
            for (var x = x0; x <= x1; x++)
                for (var y = y0; y <= y1; y++)
                {
                    var k = Key(x, y);
                    if (!grid.TryGetValue(k, out var list))
                    {
                        if (cellPool.Count > 0) { list = cellPool[^1]; cellPool.RemoveAt(cellPool.Count - 1); }
                        else list = new List<int>();
                        grid[k] = list;
                    }
                    list.Add(i);
                }
        }

        current.Clear();
        found.Clear();
        var tests = 0;
        foreach (var cell in grid.Values)
        {
            for (var a = 0; a < cell.Count; a++)
                for (var b = a + 1; b < cell.Count; b++)
                {
                    var ca = activeList[cell[a]];
                    var cb = activeList[cell[b]];
                    // Colliders on one object never meet each other.
                    if (ca.GameObject == cb.GameObject) continue;
                    if (!ca.IsTrigger && !cb.IsTrigger) continue;
                    if (ignoredLayers.Count > 0 && ignoredLayers.Contains((ca.Layer, cb.Layer))) continue;
                    // Ordering the two gives the pair the same key in whichever cell it turns up.
                    if (ca.Order > cb.Order) (ca, cb) = (cb, ca);
                    var key = ((long)ca.Order << 32) | (uint)cb.Order;
                    // Two large shapes can share many cells, but a pair already found is entered
                    // once. A pair that fails the test is not remembered, so it can be tested and
                    // counted again in another cell.
                    if (current.ContainsKey(key)) continue;
                    tests++;
                    if (!ColliderShape.Overlap(ca.shape, cb.shape)) continue;
                    current[key] = (ca, cb);
                    found.Add((ca, cb));
                }
        }
        LastPairTests = tests;

        // Deterministic report order: by the pair's collider order.
        found.Sort((p, q) => p.A.Order != q.A.Order ? p.A.Order.CompareTo(q.A.Order) : p.B.Order.CompareTo(q.B.Order));
        // Pairs known last step but not found now, which includes those with a collider that was
        // destroyed or switched off. ToList settles the set before any hook runs.
        var leaving = previous.Where(kv => !current.ContainsKey(kv.Key)).Select(kv => kv.Value)
            .OrderBy(p => p.A.Order).ThenBy(p => p.B.Order).ToList();

        foreach (var (a, b) in found)
        {
            var key = ((long)a.Order << 32) | (uint)b.Order;
            // A pair seen in the last step is a stay (1), a new one a meet (0). Leaves (2) follow
            // after all of these.
            var stay = previous.ContainsKey(key);
            Report(a, b, stay ? 1 : 0);
        }
        foreach (var (a, b) in leaving) Report(a, b, 2);

        (previous, current) = (current, previous);
    }

    private void Report(Collider a, Collider b, int kind)
    {
        // Each object is told of the other's collider, the one with the lower Order first. The
        // second delivery checks its target anew, so it is skipped if the first one's hooks
        // destroyed or hid that object.
        Deliver(a.GameObject, b, kind);
        Deliver(b.GameObject, a, kind);
    }

    private void Deliver(GameObject target, Collider other, int kind)
    {
        if (target.IsDestroyed || !target.ActiveInHierarchy) return;
        var comps = target.components;
        // Indexing with a fresh Count lets a hook add components to the object, where a foreach
        // would throw.
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed || !c.Enabled || c is Collider || !c.HookCreated) continue;
            // Reports run every step for every overlapping pair, so no closure is made per report.
            try
            {
                switch (kind)
                {
                    case 0: c.OnMeet(other); break;
                    case 1: c.OnStay(other); break;
                    default: c.OnLeave(other); break;
                }
            }
            catch (Exception e) when (!engine.StrictErrors)
            {
                engine.ReportHookFailure(c, kind == 0 ? "meet" : kind == 1 ? "stay" : "leave", e);
            }
        }
    }
}
