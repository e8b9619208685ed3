using System.Numerics;

namespace CrystalKeep.Platform;

/// <summary>
/// Trigger overlaps between 2D colliders, found through a flat grid over the bounds of what is live (or, for a few
/// colliders, a sweep along x; for a crowd among still areas, a grid of the still ones kept between steps), and reported
/// as meet / stay / leave once per pair per step, in the order of the pair's colliders.
/// </summary>
public sealed partial class Physics2D
{
    private const int MaskedLayers = 32;
    private const int MostCellsPerSide = 64;

    private readonly Engine engine;
    private readonly List<Collider> colliders = new();
    private readonly HashSet<(int, int)> ignoredLayers = new();
    // Bit b of meets[a]: layers a and b meet. Layers outside the matrix ask the set.
    private readonly uint[] meets = new uint[MaskedLayers];

    // The live colliders of this step, grouped by layer, with their cell ranges.
    private ColliderFacts[] facts = new ColliderFacts[256];
    private ColliderShape[] shapes = new ColliderShape[256], rankShapes = new ColliderShape[256];
    private int activeCount;
    private int[] layerCount = new int[MaskedLayers + 1];
    // This step's live colliders by rank (collider order), in a struct so that a store needs no type check, and
    // the last step's: a pair holds the ranks of its colliders, and a pair that ends was found in the last step.
    private ColliderRef[] byLayer = new ColliderRef[256], lastByRank = new ColliderRef[256];
    private int rankCount, lastRankCount;
    private ColliderFacts[] rankFacts = new ColliderFacts[256];
    // By rank: the collider's order and its object's trigger hooks, read without touching the collider.
    private int[] orderOf = new int[256];
    private int[] hooksOf = new int[256];
    private GameObject[] objectOf = new GameObject[256];
    private int hookEpoch;
    private ulong[] rankKeys = new ulong[256], rankSpare = new ulong[256];
    private int rankBits;
    private int[] digitCount = new int[RadixSize];
    private const int RadixBits = 11, RadixSize = 1 << RadixBits;

    // A field of few colliders is swept along x instead: the live colliders in the order of their left edges at the
    // last step, which the next step needs only a few swaps to restore.
    private ColliderRef[] sweepOrder = new ColliderRef[256];
    private int sweepCount;
    private int[] sweep = new int[256];
    private int stepNumber;
    private bool plainShapes;

    private int[] cellStart = new int[2];
    private int[] cellFill = new int[2];
    private readonly int[] layerAt = new int[MaskedLayers + 1];
    private int[] cellItems = new int[256];
    private int[] runEnd = new int[256];

    // Overlapping pairs of this step and the last, sorted by key.
    private long[] curKeys = new long[256], prevKeys = new long[256];
    private ColliderPair[] cur = new ColliderPair[256], prev = new ColliderPair[256];
    private bool[] staying = new bool[256];
    private ColliderPair[] leaving = new ColliderPair[64];
    private int curCount, prevCount;

    // What the pair loop reads, side by side, so that it touches no collider until a pair overlaps.
    private struct ColliderFacts
    {
        public int X0, Y0, X1, Y1, Layer, Owner, Rank;
        public bool Masked, Trigger;
    }

    /// <summary>
    /// A flat grid over bounds: cells no smaller than asked, and no more than <see cref="MostCellsPerSide"/> a side,
    /// so a wide field gets larger cells.
    /// </summary>
    private readonly struct GridLayout
    {
        public readonly float X, Y, Inv;
        public readonly int Cols, Rows;

        private GridLayout(float x, float y, float inv, int cols, int rows) => (X, Y, Inv, Cols, Rows) = (x, y, inv, cols, rows);

        public static GridLayout Over(float minX, float minY, float maxX, float maxY, float least)
        {
            var size = MathF.Max(least, MathF.Max(maxX - minX, maxY - minY) / (MostCellsPerSide - 1));
            if (!float.IsFinite(size)) size = float.MaxValue;
            var inv = 1f / size;
            var cols = Math.Clamp((int)((maxX - minX) * inv) + 1, 1, MostCellsPerSide);
            var rows = Math.Clamp((int)((maxY - minY) * inv) + 1, 1, MostCellsPerSide);
            return new GridLayout(minX, minY, inv, cols, rows);
        }

        /// <summary>The cells a shape's bounds, grown by <paramref name="pad"/> each way, lie in.</summary>
        public void Span(in ColliderShape s, float pad, ref ColliderFacts f)
        {
            f.X0 = Math.Clamp((int)((s.Min.X - pad - X) * Inv), 0, Cols - 1);
            f.X1 = Math.Clamp((int)((s.Max.X + pad - X) * Inv), 0, Cols - 1);
            f.Y0 = Math.Clamp((int)((s.Min.Y - pad - Y) * Inv), 0, Rows - 1);
            f.Y1 = Math.Clamp((int)((s.Max.Y + pad - Y) * Inv), 0, Rows - 1);
        }
    }

    private struct ColliderRef
    {
        public Collider Collider;
    }

    private struct ColliderPair
    {
        public int A, B; // ranks in the step that found the pair
        public int Hooks; // A's object's trigger hooks, then B's three bits up, as they stood when the pair was found
    }

    internal Physics2D(Engine engine)
    {
        this.engine = engine;
        Array.Fill(meets, uint.MaxValue);
    }

    /// <summary>Up to this many live colliders are swept rather than put in the grid (tests set it to compare the two).</summary>
    internal int SweepLimit { get; set; } = 128;

    /// <summary>Side of a grid cell in world units (larger when the field is too wide for the grid).</summary>
    public float CellSize { get; set; } = 1.5f;

    /// <summary>Pair tests done in the last step (for benchmarks).</summary>
    public int LastPairTests { get; private set; }

    /// <summary>Overlapping pairs found in the last step (for benchmarks).</summary>
    public int LastOverlaps => prevCount;

    // Kept in collider order (new colliders almost always come last), so a step's ranks follow that order.
    internal void Register(Collider c)
    {
        var at = colliders.Count;
        while (at > 0 && colliders[at - 1].Order > c.Order) at--;
        colliders.Insert(at, c);
    }

    /// <summary>Colliders on these two layers never meet.</summary>
    public void IgnoreLayers(int a, int b)
    {
        ignoredLayers.Add((a, b));
        ignoredLayers.Add((b, a));
        meetsVersion++;
        if (a is >= 0 and < MaskedLayers && b is >= 0 and < MaskedLayers)
        {
            meets[a] &= ~(1u << b);
            meets[b] &= ~(1u << a);
        }
    }

    private bool Meets(in ColliderFacts a, in ColliderFacts b) =>
        a.Masked && b.Masked ? (meets[a.Layer] & (1u << b.Layer)) != 0 : !ignoredLayers.Contains((a.Layer, b.Layer));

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

    private static void Grow<T>(ref T[] array, int needed)
    {
        if (array.Length < needed) Array.Resize(ref array, Math.Max(needed, array.Length * 2));
    }

    internal void Step()
    {
        CollectLive();
        FindPairs();
        Report();
    }

    /// <summary>The live colliders' shapes, grouped by layer so that a cell's colliders of one layer sit together.</summary>
    private void CollectLive()
    {
        var n = 0;
        var kept = 0;
        Array.Clear(layerCount);
        var count = colliders.Count;
        (byLayer, lastByRank) = (lastByRank, byLayer);
        (rankCount, lastRankCount) = (lastRankCount, rankCount);
        Grow(ref byLayer, count);
        Grow(ref orderOf, count);
        Grow(ref hooksOf, count);
        Grow(ref objectOf, count);
        Grow(ref rankShapes, count);
        Grow(ref rankFacts, count);
        Grow(ref slotOf, count);
        liveRest = 0;
        Array.Fill(restRank, -1, 0, restCount);
        hookEpoch = engine.ComponentChanges;
        var step = ++stepNumber;
        var plain = true;
        for (var k = 0; k < count; k++)
        {
            var c = colliders[k];
            if (c.IsDestroyed)
            {
                if (c.RestSet == restSet) restGone++;
                continue;
            }
            if (kept != k) colliders[kept] = c;
            kept++;
            if (!c.IsActive) continue;
            ref var shape = ref rankShapes[n];
            shape = c.ComputeShape();
            // Bounds that are finite and the right way round: the sweep meets a pair exactly when the grid does.
            plain &= shape.Min.X <= shape.Max.X && shape.Min.Y <= shape.Max.Y && float.IsFinite(shape.Min.X) && float.IsFinite(shape.Max.X)
                && float.IsFinite(shape.Min.Y) && float.IsFinite(shape.Max.Y);
            orderOf[n] = c.Order;
            objectOf[n] = c.GameObject;
            hooksOf[n] = c.GameObject.TriggerHooks & 7;
            byLayer[n].Collider = c;
            var layer = c.Layer;
            var masked = layer is >= 0 and < MaskedLayers;
            ref var f = ref rankFacts[n];
            f.Layer = layer;
            f.Masked = masked;
            f.Owner = c.GameObject.Id;
            f.Trigger = c.IsTrigger;
            f.Rank = n;
            TrackRest(c, n);
            c.LiveStep = step;
            c.Rank = n++;
            layerCount[masked ? layer : MaskedLayers]++;
        }
        if (kept < count) colliders.RemoveRange(kept, count - kept);
        // What this array held two steps ago beyond this step's colliders is let go.
        if (rankCount > n)
        {
            Array.Clear(byLayer, n, rankCount - n);
            Array.Clear(objectOf, n, rankCount - n);
        }
        rankCount = n;
        activeCount = n;
        plainShapes = plain;
    }

    /// <summary>The live colliders' facts and shapes grouped by layer, for the plain grid.</summary>
    private void GroupByLayer(int n)
    {
        Grow(ref facts, n);
        Grow(ref shapes, n);
        // Instance arrays, not stackalloc: a method with a stack allocation is compiled once, without the profile
        // the runtime gathers for its hot loops.
        var at = layerAt;
        var sum = 0;
        for (var l = 0; l <= MaskedLayers; l++) { at[l] = sum; sum += layerCount[l]; }
        for (var i = 0; i < n; i++)
        {
            ref var f = ref rankFacts[i];
            var j = at[f.Masked ? f.Layer : MaskedLayers]++;
            shapes[j] = rankShapes[i];
            facts[j] = f;
        }
    }

    private void FindPairs()
    {
        var n = activeCount;
        curCount = 0;
        LastPairTests = 0;
        if (n == 0) return;
        if (plainShapes && n <= SweepLimit)
        {
            SweepPairs(n);
            return;
        }

        if (sweepCount > 0)
        {
            Array.Clear(sweepOrder, 0, sweepCount);
            sweepCount = 0;
        }
        if (plainShapes && layerCount[MaskedLayers] == 0 && RestAfter < int.MaxValue && RestingPairs(n)) return;
        GroupByLayer(n);

        // A flat grid over the bounds of this step's shapes.
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (var i = 0; i < n; i++)
        {
            ref var s = ref shapes[i];
            minX = MathF.Min(minX, s.Min.X); minY = MathF.Min(minY, s.Min.Y);
            maxX = MathF.Max(maxX, s.Max.X); maxY = MathF.Max(maxY, s.Max.Y);
        }
        var grid = GridLayout.Over(minX, minY, maxX, maxY, CellSize);
        var (cols, cells) = (grid.Cols, grid.Cols * grid.Rows);
        Grow(ref cellStart, cells + 1);
        Array.Clear(cellStart, 0, cells + 1);
        var items = 0;
        for (var i = 0; i < n; i++)
        {
            ref var f = ref facts[i];
            grid.Span(shapes[i], 0, ref f);
            for (var y = f.Y0; y <= f.Y1; y++)
                for (var x = f.X0; x <= f.X1; x++)
                    cellStart[y * cols + x + 1]++;
            items += (f.X1 - f.X0 + 1) * (f.Y1 - f.Y0 + 1);
        }
        for (var k = 0; k < cells; k++) cellStart[k + 1] += cellStart[k];
        Grow(ref cellItems, items);
        Grow(ref runEnd, items);
        Grow(ref cellFill, cells);
        var fill = cellFill;
        Array.Copy(cellStart, fill, cells);
        for (var i = 0; i < n; i++)
        {
            ref var f = ref facts[i];
            for (var y = f.Y0; y <= f.Y1; y++)
                for (var x = f.X0; x <= f.X1; x++)
                    cellItems[fill[y * cols + x]++] = i;
        }

        var tests = 0;
        var found = 0;
        rankBits = Math.Max(1, 32 - System.Numerics.BitOperations.LeadingZeroCount((uint)(n - 1)));
        for (var cell = 0; cell < cells; cell++)
        {
            int start = cellStart[cell], end = cellStart[cell + 1];
            if (end - start < 2) continue;
            // Where each run of one layer ends, so a layer that does not meet itself is skipped whole.
            for (var k = end - 1; k >= start; k--)
                runEnd[k] = k + 1 < end && facts[cellItems[k + 1]].Layer == facts[cellItems[k]].Layer ? runEnd[k + 1] : k + 1;
            int cx = cell % cols, cy = cell / cols;
            for (var a = start; a < end; a++)
            {
                var ia = cellItems[a];
                ref var fa = ref facts[ia];
                var b = a + 1;
                while (b < end)
                {
                    var ib = cellItems[b];
                    ref var fb = ref facts[ib];
                    if (!Meets(fa, fb)) { b = runEnd[b]; continue; }
                    b++;
                    // A pair sharing several cells is taken in the first of them only.
                    if (Math.Max(fa.X0, fb.X0) != cx || Math.Max(fa.Y0, fb.Y0) != cy) continue;
                    if (fa.Owner == fb.Owner) continue;
                    if (!fa.Trigger && !fb.Trigger) continue;
                    tests++;
                    ref var sa = ref shapes[ia];
                    ref var sb = ref shapes[ib];
                    if (sa.Max.X < sb.Min.X || sb.Max.X < sa.Min.X || sa.Max.Y < sb.Min.Y || sb.Max.Y < sa.Min.Y) continue;
                    if (sa.Kind == ShapeKind.Circle && sb.Kind == ShapeKind.Circle ? !CirclesMeet(sa.A, sa.R, sb.A, sb.R) : !ColliderShape.Overlap(sa, sb)) continue;
                    var (ra, rb) = fa.Rank < fb.Rank ? (fa.Rank, fb.Rank) : (fb.Rank, fa.Rank);
                    if (found == rankKeys.Length) Array.Resize(ref rankKeys, found * 2);
                    rankKeys[found++] = ((ulong)ra << rankBits) | (uint)rb;
                }
            }
        }
        LastPairTests = tests;
        KeepPairs(found);
    }

    /// <summary>
    /// Pairs of a small field: the live colliders in the order of their left edges, each tested against those that
    /// begin before it ends. It finds the pairs whose bounds overlap, as the grid does, with no cells to fill.
    /// </summary>
    private void SweepPairs(int n)
    {
        var step = stepNumber;
        Grow(ref sweep, n);
        var m = 0;
        for (var k = 0; k < sweepCount; k++)
        {
            var c = sweepOrder[k].Collider;
            sweepOrder[k].Collider = null!;
            if (c.LiveStep != step || c.SweptStep == step) continue;
            c.SweptStep = step;
            sweep[m++] = c.Rank;
        }
        if (m < n)
            for (var r = 0; r < n; r++)
            {
                var c = byLayer[r].Collider;
                if (c.SweptStep == step) continue;
                c.SweptStep = step;
                sweep[m++] = r;
            }
        // Insertion sort: from the last step's order only the colliders that passed each other move.
        for (var i = 1; i < n; i++)
        {
            var r = sweep[i];
            var x = rankShapes[r].Min.X;
            var j = i - 1;
            while (j >= 0 && rankShapes[sweep[j]].Min.X > x)
            {
                sweep[j + 1] = sweep[j];
                j--;
            }
            sweep[j + 1] = r;
        }
        Grow(ref sweepOrder, n);
        for (var i = 0; i < n; i++) sweepOrder[i].Collider = byLayer[sweep[i]].Collider;
        sweepCount = n;

        var tests = 0;
        var found = 0;
        rankBits = Math.Max(1, 32 - System.Numerics.BitOperations.LeadingZeroCount((uint)(n - 1)));
        for (var i = 0; i < n; i++)
        {
            var ra = sweep[i];
            ref var sa = ref rankShapes[ra];
            ref var fa = ref rankFacts[ra];
            var right = sa.Max.X;
            for (var j = i + 1; j < n; j++)
            {
                var rb = sweep[j];
                ref var sb = ref rankShapes[rb];
                if (sb.Min.X > right) break;
                ref var fb = ref rankFacts[rb];
                if (!Meets(fa, fb) || fa.Owner == fb.Owner || (!fa.Trigger && !fb.Trigger)) continue;
                tests++;
                // Along x they overlap: b begins after a begins and before it ends.
                if (sa.Max.Y < sb.Min.Y || sb.Max.Y < sa.Min.Y) continue;
                if (sa.Kind == ShapeKind.Circle && sb.Kind == ShapeKind.Circle ? !CirclesMeet(sa.A, sa.R, sb.A, sb.R) : !ColliderShape.Overlap(sa, sb)) continue;
                var (lo, hi) = ra < rb ? (ra, rb) : (rb, ra);
                if (found == rankKeys.Length) Array.Resize(ref rankKeys, found * 2);
                rankKeys[found++] = ((ulong)lo << rankBits) | (uint)hi;
            }
        }
        LastPairTests = tests;
        KeepPairs(found);
    }

    /// <summary>This step's overlapping pairs, from their rank keys, in the order of their colliders.</summary>
    private void KeepPairs(int found, bool sorted = false)
    {
        // Ranks follow collider order, so sorting the rank keys sorts the pairs by their colliders' order.
        if (!sorted) SortKeys(found);
        Grow(ref cur, found);
        Grow(ref curKeys, found);
        var bits = rankBits;
        var mask = (1UL << bits) - 1;
        var (keys, pairs, orderKeys, orders, hooks) = (rankKeys, cur, curKeys, orderOf, hooksOf);
        for (var i = 0; i < found; i++)
        {
            var ra = (int)(keys[i] >> bits);
            var rb = (int)(keys[i] & mask);
            orderKeys[i] = ((long)orders[ra] << 32) | (uint)orders[rb];
            pairs[i] = new ColliderPair { A = ra, B = rb, Hooks = hooks[ra] | (hooks[rb] << 3) };
        }
        curCount = found;
    }

    /// <summary>Least-significant-digit radix sort of the first <paramref name="count"/> rank keys.</summary>
    private void SortKeys(int count)
    {
        if (count < 2) return;
        // A small field's few pairs sort faster by comparison than by passes over the digit table.
        if (count <= 512)
        {
            Array.Sort(rankKeys, 0, count);
            return;
        }
        Grow(ref rankSpare, count);
        var bits = 2 * rankBits;
        // As few passes as the widest digit allows, each digit no wider than the passes need.
        var passes = (bits + RadixBits - 1) / RadixBits;
        var width = (bits + passes - 1) / passes;
        var size = 1 << width;
        var digitMask = (ulong)(size - 1);
        for (var shift = 0; shift < bits; shift += width)
        {
            Array.Clear(digitCount, 0, size);
            for (var i = 0; i < count; i++) digitCount[(int)((rankKeys[i] >> shift) & digitMask)]++;
            var sum = 0;
            for (var d = 0; d < size; d++) { var c = digitCount[d]; digitCount[d] = sum; sum += c; }
            for (var i = 0; i < count; i++) rankSpare[digitCount[(int)((rankKeys[i] >> shift) & digitMask)]++] = rankKeys[i];
            (rankKeys, rankSpare) = (rankSpare, rankKeys);
        }
    }

    private void Report()
    {
        // Deterministic report order: by the pair's collider order; then the pairs that ended, in the same order.
        Grow(ref staying, curCount);
        var leaves = 0;
        var p = 0;
        // Locals: a store into the flags would make the loop load each array from its field again.
        var (keys, last, stays, count, lastCount) = (curKeys, prevKeys, staying, curCount, prevCount);
        for (var i = 0; i < count; i++)
        {
            var key = keys[i];
            while (p < lastCount && last[p] < key) AddLeaving(ref leaves, p++);
            var stay = p < lastCount && last[p] == key;
            stays[i] = stay;
            if (stay) p++;
        }
        while (p < lastCount) AddLeaving(ref leaves, p++);

        // The lists of this step become the last step's before any hook runs.
        (prev, cur) = (cur, prev);
        (prevKeys, curKeys) = (curKeys, prevKeys);
        prevCount = curCount;
        for (var i = 0; i < prevCount; i++)
        {
            ref var pair = ref prev[i];
            var kind = staying[i] ? 1 : 0;
            var wanted = 1 << kind;
            // The hooks seen when the pair was found hold while no component has come or gone since; most pairs
            // stay met for many steps between objects that do not listen to staying.
            if (engine.ComponentChanges == hookEpoch)
            {
                if ((pair.Hooks & (wanted | (wanted << 3))) == 0) continue;
                if ((pair.Hooks & wanted) != 0) Deliver(objectOf[pair.A], byLayer[pair.B].Collider, kind);
            }
            else if ((objectOf[pair.A].TriggerHooks & wanted) != 0) Deliver(objectOf[pair.A], byLayer[pair.B].Collider, kind);
            // The first side's hooks may have added a component.
            if (engine.ComponentChanges == hookEpoch ? (pair.Hooks & (wanted << 3)) != 0 : (objectOf[pair.B].TriggerHooks & wanted) != 0)
                Deliver(objectOf[pair.B], byLayer[pair.A].Collider, kind);
        }
        for (var i = 0; i < leaves; i++)
        {
            var (a, b) = (lastByRank[leaving[i].A].Collider, lastByRank[leaving[i].B].Collider);
            if ((a.GameObject.TriggerHooks & 4) != 0) Deliver(a.GameObject, b, 2);
            if ((b.GameObject.TriggerHooks & 4) != 0) Deliver(b.GameObject, a, 2);
        }
        curCount = 0;
    }

    private void AddLeaving(ref int count, int p)
    {
        if (count == leaving.Length) Array.Resize(ref leaving, count * 2);
        leaving[count++] = prev[p];
    }

    private void Deliver(GameObject target, Collider other, int kind)
    {
        if (target.IsDestroyed || !target.ActiveInHierarchy) return;
        var comps = target.components;
        var count = comps.Count;
        var wanted = 1 << kind;
        // Only components that handle this kind of report are called; most handle meets alone.
        foreach (var c in target.TriggerListeners)
            if ((c.TriggerHooks & wanted) != 0 && !c.IsDestroyed && c.Enabled && c.HookCreated) Call(c, other, kind);
        // Components a hook above added come last, as a walk along the list would reach them.
        for (var i = count; i < comps.Count; i++)
        {
            var c = comps[i];
            if ((c.TriggerHooks & wanted) != 0 && !c.IsDestroyed && c.Enabled && c is not Collider && c.HookCreated) Call(c, other, kind);
        }
    }

    // Out of line: a try block inlined into the pair loop makes the runtime keep the loop's locals in memory.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private void Call(Component c, Collider other, int kind)
    {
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
