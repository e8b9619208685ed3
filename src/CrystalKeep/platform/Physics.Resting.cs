using System.Numerics;

namespace CrystalKeep.Platform;

/// <summary>
/// Pairs of a crowded field where most colliders keep still (towers and their areas, waypoints, build sites):
/// colliders that have kept their shape for some steps rest in a grid built when that set changes, with their
/// pairs among themselves found then. Each step only the colliders that move are looked up in it, each in the one
/// cell under its centre (the resting ones fill every cell within a mover's reach of them), and the movers are
/// paired among themselves from the side of the layer with fewer of them.
/// </summary>
public sealed partial class Physics2D
{
    /// <summary>Steps a collider keeps its shape before it rests (tests put it out of reach to compare the two ways).</summary>
    internal int RestAfter { get; set; } = 16;

    // Coordinates beyond this are left to the plain grid: the slack below covers rounding only up to there.
    private const float RestReach = 1e4f, RestSlack = 4e-3f;

    private int meetsVersion;

    // The resting set: its generation (a collider holding another is not in it), members by slot with their ranks
    // of this step, shapes, facts and cell ranges, and the pairs among them.
    private int restSet = 1, restMeets = -1, restCount, liveRest, restGone;
    private bool restDirty = true;
    private Collider?[] rest = new Collider?[64];
    private int[] restRank = new int[64];
    private ColliderShape[] restShapes = new ColliderShape[64];
    private ColliderFacts[] restFacts = new ColliderFacts[64];
    private int[] restPairs = new int[128];
    private int restPairCount;
    private uint restLayers;
    private float restMargin, restX, restY, restInv;
    // Whether every mover so far was a circle: then a resting circle fills only the cells within its radius and
    // the margin of them (no mover's corner reaches further).
    private bool restRound = true;
    private int restCols, restRows;
    private int[] restCellStart = new int[2], restItems = new int[64], restOrder = new int[64];
    private float[] restLeft = new float[64];
    // The resting grid's cells, what the look-up reads of each resting collider laid out in cell order.
    private RestEntry[] restEntries = new RestEntry[64];
    private int[] bucketStart = new int[256];

    private struct RestEntry
    {
        public Vector2 Min, Max, Centre;
        public float R;
        public uint LayerBit;
        public int Owner, Slot;
        public bool Circle, Trigger;
    }
    // By rank, this step: the slot of a resting collider, or -1 for one that moves.
    private int[] slotOf = new int[256];

    // The movers' own grid: each in the cell under its centre.
    private int[] moverCellStart = new int[2], moverItems = new int[256], moverCell = new int[256];
    private readonly int[] moverLayerCount = new int[MaskedLayers];
    private readonly uint[] queriesOf = new uint[MaskedLayers];

    private static bool SameShape(in ColliderShape a, in ColliderShape b) =>
        a.Kind == b.Kind && a.A == b.A && a.B == b.B && a.R == b.R && a.Min == b.Min && a.Max == b.Max;

    /// <summary>Whether two shapes whose colliders may meet overlap, tested as every way of finding pairs tests them.</summary>
    private static bool Touch(in ColliderShape sa, in ColliderShape sb)
    {
        if (sa.Max.X < sb.Min.X || sb.Max.X < sa.Min.X || sa.Max.Y < sb.Min.Y || sb.Max.Y < sa.Min.Y) return false;
        return sa.Kind == ShapeKind.Circle && sb.Kind == ShapeKind.Circle ? CirclesMeet(sa.A, sa.R, sb.A, sb.R) : ColliderShape.Overlap(sa, sb);
    }

    /// <summary>
    /// Two circles, by far the most common pair, tested as the general test tests them (the same sums in the same
    /// order, so every way of finding pairs agrees to the last bit).
    /// </summary>
    private static bool CirclesMeet(Vector2 a, float ra, Vector2 b, float rb)
    {
        var dx = a.X - b.X;
        var dy = a.Y - b.Y;
        var rr = ra + rb;
        return dx * dx + dy * dy <= rr * rr;
    }

    /// <summary>
    /// Keeps count of how long each live collider has kept its shape, and notes whether the resting set still
    /// holds (called for each as it is collected).
    /// </summary>
    private void TrackRest(Collider c, int rank)
    {
        ref var now = ref rankFacts[rank];
        ref var shape = ref rankShapes[rank];
        var same = c.LiveStep != 0 && SameShape(c.LastShape, shape) && c.LastLayer == now.Layer && c.LastTrigger == now.Trigger;
        if (!same)
        {
            c.Calm = 0;
            c.LastShape = shape;
            c.LastLayer = now.Layer;
            c.LastTrigger = now.Trigger;
        }
        else if (c.Calm < int.MaxValue) c.Calm++;
        if (c.RestSet == restSet)
        {
            liveRest++;
            restRank[c.RestSlot] = rank;
            slotOf[rank] = c.RestSlot;
            if (!same) restDirty = true;
        }
        else
        {
            slotOf[rank] = -1;
            // Newly at rest, or at rest and left out when the set was last made.
            if (c.Calm >= RestAfter) restDirty = true;
        }
    }

    /// <summary>This step's pairs through the resting grid; false when the field does not suit it (then the plain grid runs).</summary>
    private bool RestingPairs(int n)
    {
        // Resting colliders switched off for a while (strike areas flash) stay in the set; destroyed ones are let go
        // once there are a few.
        if (restGone > 8 + restCount / 8 || restMeets != meetsVersion) restDirty = true;
        if (restDirty) Settle(n, restMargin);
        // The movers' widest half: the resting grid reaches that far around each resting collider.
        var half = 0f;
        var round = true;
        Array.Clear(moverLayerCount);
        for (var r = 0; r < n; r++)
        {
            if (slotOf[r] >= 0) continue;
            ref var s = ref rankShapes[r];
            half = MathF.Max(half, MathF.Max(s.Max.X - s.Min.X, s.Max.Y - s.Min.Y) * 0.5f);
            round &= s.Kind == ShapeKind.Circle;
            moverLayerCount[rankFacts[r].Layer]++;
        }
        // A mover as wide as a cell would fill the grid: the plain grid serves that step better.
        if (!(half <= CellSize)) return false;
        // A little over the widest, so that movers a shade wider do not lay the grid out again; once a mover is not
        // round, the grid stays laid out for any shape.
        if (half > restMargin || (restRound && !round))
        {
            restRound &= round;
            Regrid(half > restMargin ? MathF.Min(CellSize, half * 1.1f) : restMargin);
        }
        if (restCount > 0 && !(MathF.Abs(restX) <= RestReach && MathF.Abs(restY) <= RestReach
                && MathF.Abs(restX + restCols / restInv) <= RestReach && MathF.Abs(restY + restRows / restInv) <= RestReach))
            return false;

        var tests = 0;
        var found = 0;
        rankBits = Math.Max(1, 32 - System.Numerics.BitOperations.LeadingZeroCount((uint)(n - 1)));
        // Pairs of resting colliders, found when they came to rest.
        for (var k = 0; k < restPairCount; k += 2)
        {
            var (ra, rb) = (restRank[restPairs[k]], restRank[restPairs[k + 1]]);
            if (ra < 0 || rb < 0) continue;
            if (ra > rb) (ra, rb) = (rb, ra);
            AddKey(ref found, ra, rb);
        }
        if (restCount > 0) tests += MoversAgainstResting(n, ref found);
        tests += MoversAmongThemselves(n, ref found);
        if (tests < 0) return false;
        LastPairTests = tests;
        SortByFirstRank(found, n);
        KeepPairs(found, sorted: true);
        return true;
    }

    /// <summary>
    /// The rank keys in order: counted into buckets by their first rank, then each bucket by its second. Found by
    /// movers in rank order, a resting collider's bucket is in order already, so the insertion pass moves few.
    /// </summary>
    private void SortByFirstRank(int count, int n)
    {
        if (count < 2) return;
        Grow(ref bucketStart, n + 1);
        Grow(ref rankSpare, count);
        // Locals, so that the loops keep the arrays in registers.
        var (starts, keys, spare, bits) = (bucketStart, rankKeys, rankSpare, rankBits);
        Array.Clear(starts, 0, n + 1);
        for (var i = 0; i < count; i++) starts[(int)(keys[i] >> bits) + 1]++;
        for (var b = 0; b < n; b++) starts[b + 1] += starts[b];
        for (var i = 0; i < count; i++)
        {
            var key = keys[i];
            spare[starts[(int)(key >> bits)]++] = key;
        }
        (rankKeys, rankSpare) = (spare, keys);
        keys = spare;
        // Sorted by first rank now; within a bucket, insertion with a budget on the moves.
        var budget = 4 * count + 64;
        for (var i = 1; i < count; i++)
        {
            var key = keys[i];
            var j = i - 1;
            if (keys[j] <= key) continue;
            while (j >= 0 && keys[j] > key)
            {
                keys[j + 1] = keys[j];
                j--;
                budget--;
            }
            keys[j + 1] = key;
            if (budget < 0)
            {
                Array.Sort(keys, 0, count);
                return;
            }
        }
    }

    private void AddKey(ref int found, int ra, int rb)
    {
        if (found == rankKeys.Length) Array.Resize(ref rankKeys, found * 2);
        rankKeys[found++] = ((ulong)ra << rankBits) | (uint)rb;
    }

    /// <summary>
    /// Each mover against the resting colliders in the cell under its centre, in rank order. Two circles, by far
    /// the most common pair, are tested without a branch on the outcome: the key is written and kept or not.
    /// </summary>
    private int MoversAgainstResting(int n, ref int found)
    {
        var tests = 0;
        var kept = found;
        var (x0, y0, inv, cols, rows) = (restX, restY, restInv, restCols, restRows);
        var bits = rankBits;
        // Locals: a store into the keys would make the loop load each array from its field again.
        var (slots, facts, shapes, starts, entries, ranks) = (slotOf, rankFacts, rankShapes, restCellStart, restEntries, restRank);
        var layers = restLayers;
        for (var r = 0; r < n; r++)
        {
            if (slots[r] >= 0) continue;
            ref var fa = ref facts[r];
            var wanted = meets[fa.Layer] & layers;
            if (wanted == 0) continue;
            ref var sa = ref shapes[r];
            var cx = (sa.Min.X + sa.Max.X) * 0.5f;
            var cy = (sa.Min.Y + sa.Max.Y) * 0.5f;
            if (!(cx >= x0 && cy >= y0)) continue;
            var ix = (int)((cx - x0) * inv);
            var iy = (int)((cy - y0) * inv);
            if (ix >= cols || iy >= rows) continue;
            var cell = iy * cols + ix;
            int start = starts[cell], end = starts[cell + 1];
            Grow(ref rankKeys, kept + end - start);
            var keys = rankKeys;
            var (owner, trigger, circle) = (fa.Owner, fa.Trigger, sa.Kind == ShapeKind.Circle);
            var (min, max, centre, radius) = (sa.Min, sa.Max, sa.A, sa.R);
            // The general test is a call, and a call in the loop would have it keep its figures on the stack: the
            // few pairs that need it are tested after the loop.
            Grow(ref deferred, end - start);
            var later = deferred;
            var waiting = 0;
            for (var k = start; k < end; k++)
            {
                ref var e = ref entries[k];
                var rb = ranks[e.Slot];
                var asks = rb >= 0 & (wanted & e.LayerBit) != 0 & owner != e.Owner & (trigger | e.Trigger);
                tests += asks ? 1 : 0;
                var boxes = asks & !(max.X < e.Min.X) & !(e.Max.X < min.X) & !(max.Y < e.Min.Y) & !(e.Max.Y < min.Y);
                if (circle & e.Circle)
                {
                    var hit = boxes & CirclesMeet(centre, radius, e.Centre, e.R);
                    var (lo, hi) = r < rb ? (r, rb) : (rb, r);
                    keys[kept] = ((ulong)(uint)lo << bits) | (uint)hi;
                    kept += hit ? 1 : 0;
                }
                else if (boxes) later[waiting++] = k;
            }
            for (var w = 0; w < waiting; w++)
            {
                ref var e = ref entries[later[w]];
                if (!ColliderShape.Overlap(sa, restShapes[e.Slot])) continue;
                var rb = ranks[e.Slot];
                var (lo, hi) = r < rb ? (r, rb) : (rb, r);
                keys[kept++] = ((ulong)(uint)lo << bits) | (uint)hi;
            }
        }
        found = kept;
        return tests;
    }

    private int[] deferred = new int[64];

    /// <summary>
    /// Pairs of movers. For each pair of layers that meet, the layer with fewer movers asks (a layer that meets
    /// itself asks itself, each pair once from its lower rank); the movers asked of sit in a grid by their centres.
    /// Returns the tests done, or -1 when the movers spread too far for the grid's slack.
    /// </summary>
    private int MoversAmongThemselves(int n, ref int found)
    {
        // The movers of each layer are counted as the widest is found.
        uint present = 0;
        for (var l = 0; l < MaskedLayers; l++)
            if (moverLayerCount[l] > 0) present |= 1u << l;
        uint asked = 0;
        for (var l = 0; l < MaskedLayers; l++)
        {
            uint q = 0;
            if (moverLayerCount[l] > 0)
                for (var others = meets[l] & present; others != 0; others &= others - 1)
                {
                    var m = System.Numerics.BitOperations.TrailingZeroCount(others);
                    if (moverLayerCount[l] < moverLayerCount[m] || (moverLayerCount[l] == moverLayerCount[m] && l <= m)) q |= 1u << m;
                }
            queriesOf[l] = q;
            asked |= q;
        }
        if (asked == 0) return 0;
        var askers = 0;
        for (var l = 0; l < MaskedLayers; l++)
            if (queriesOf[l] != 0) askers += moverLayerCount[l];
        if (askers <= FewAskers) return FewMoversAsk(n, askers, ref found);

        // The grid of the movers asked of, by their centres, and how far any of them reaches from its centre.
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue, half = 0;
        var count = 0;
        Grow(ref moverCell, n);
        for (var r = 0; r < n; r++)
        {
            if (slotOf[r] >= 0 || (asked & (1u << rankFacts[r].Layer)) == 0) continue;
            ref var s = ref rankShapes[r];
            var cx = (s.Min.X + s.Max.X) * 0.5f;
            var cy = (s.Min.Y + s.Max.Y) * 0.5f;
            minX = MathF.Min(minX, cx); minY = MathF.Min(minY, cy);
            maxX = MathF.Max(maxX, cx); maxY = MathF.Max(maxY, cy);
            half = MathF.Max(half, MathF.Max(s.Max.X - s.Min.X, s.Max.Y - s.Min.Y) * 0.5f);
            count++;
        }
        if (count == 0) return 0;
        if (!(MathF.Abs(minX) <= RestReach && MathF.Abs(minY) <= RestReach && MathF.Abs(maxX) <= RestReach && MathF.Abs(maxY) <= RestReach))
            return -1;
        var grid = GridLayout.Over(minX, minY, maxX, maxY, CellSize);
        var (inv, cols, rows) = (grid.Inv, grid.Cols, grid.Rows);
        var cells = cols * rows;
        Grow(ref moverCellStart, cells + 1);
        Array.Clear(moverCellStart, 0, cells + 1);
        for (var r = 0; r < n; r++)
        {
            if (slotOf[r] >= 0 || (asked & (1u << rankFacts[r].Layer)) == 0) { moverCell[r] = -1; continue; }
            ref var s = ref rankShapes[r];
            var ix = Math.Min((int)(((s.Min.X + s.Max.X) * 0.5f - minX) * inv), cols - 1);
            var iy = Math.Min((int)(((s.Min.Y + s.Max.Y) * 0.5f - minY) * inv), rows - 1);
            moverCell[r] = iy * cols + ix;
            moverCellStart[iy * cols + ix + 1]++;
        }
        for (var k = 0; k < cells; k++) moverCellStart[k + 1] += moverCellStart[k];
        Grow(ref moverItems, count);
        Grow(ref cellFill, cells);
        Array.Copy(moverCellStart, cellFill, cells);
        for (var r = 0; r < n; r++)
            if (moverCell[r] >= 0) moverItems[cellFill[moverCell[r]]++] = r;

        var pad = half * 1.001f + RestSlack;
        var tests = 0;
        for (var r = 0; r < n; r++)
        {
            if (slotOf[r] >= 0) continue;
            ref var fa = ref rankFacts[r];
            var q = queriesOf[fa.Layer];
            if (q == 0) continue;
            ref var sa = ref rankShapes[r];
            var gx0 = (int)MathF.Max(0, (sa.Min.X - pad - minX) * inv);
            var gy0 = (int)MathF.Max(0, (sa.Min.Y - pad - minY) * inv);
            var gx1 = (int)MathF.Min(cols - 1, (sa.Max.X + pad - minX) * inv);
            var gy1 = (int)MathF.Min(rows - 1, (sa.Max.Y + pad - minY) * inv);
            for (var y = gy0; y <= gy1; y++)
                for (var x = gx0; x <= gx1; x++)
                {
                    var cell = y * cols + x;
                    for (int k = moverCellStart[cell], end = moverCellStart[cell + 1]; k < end; k++)
                    {
                        var rb = moverItems[k];
                        ref var fb = ref rankFacts[rb];
                        if ((q & (1u << fb.Layer)) == 0 || (fb.Layer == fa.Layer && rb <= r)) continue;
                        if (fa.Owner == fb.Owner || (!fa.Trigger && !fb.Trigger)) continue;
                        tests++;
                        if (!Touch(sa, rankShapes[rb])) continue;
                        if (r < rb) AddKey(ref found, r, rb);
                        else AddKey(ref found, rb, r);
                    }
                }
        }
        return tests;
    }

    // Up to this many askers (a few shots in the air over a crowd) each go through the movers asked of: a grid of
    // the whole crowd would cost more to lay out than that.
    private const int FewAskers = 4;

    /// <summary>Pairs of movers, a few askers each tested against every mover it asks of, in one pass over them.</summary>
    private int FewMoversAsk(int n, int askers, ref int found)
    {
        // From the last rank down: shots are made late, so the few askers are found at the end.
        uint asked = 0;
        for (int r = n - 1, k = 0; k < askers; r--)
        {
            if (slotOf[r] >= 0) continue;
            var q = queriesOf[rankFacts[r].Layer];
            if (q == 0) continue;
            fewAskers[k++] = r;
            asked |= q;
        }
        var tests = 0;
        for (var rb = 0; rb < n; rb++)
        {
            if (slotOf[rb] >= 0) continue;
            ref var fb = ref rankFacts[rb];
            var bit = 1u << fb.Layer;
            if ((asked & bit) == 0) continue;
            ref var sb = ref rankShapes[rb];
            for (var k = 0; k < askers; k++)
            {
                var r = fewAskers[k];
                ref var fa = ref rankFacts[r];
                if ((queriesOf[fa.Layer] & bit) == 0 || (fb.Layer == fa.Layer && rb <= r)) continue;
                if (fa.Owner == fb.Owner || (!fa.Trigger && !fb.Trigger)) continue;
                ref var sa = ref rankShapes[r];
                if (sa.Max.X < sb.Min.X || sb.Max.X < sa.Min.X || sa.Max.Y < sb.Min.Y || sb.Max.Y < sa.Min.Y) continue;
                tests++;
                if (!Touch(sa, sb)) continue;
                if (r < rb) AddKey(ref found, r, rb);
                else AddKey(ref found, rb, r);
            }
        }
        return tests;
    }

    private readonly int[] fewAskers = new int[FewAskers];

    /// <summary>
    /// The resting set anew: every live collider that has kept its shape long enough, and the members switched off
    /// this step that are still there and have not changed since.
    /// </summary>
    private void Settle(int n, float margin)
    {
        var was = restCount;
        var kept = 0;
        // Members switched off keep their slots' order ahead of the live ones.
        for (var i = 0; i < was; i++)
        {
            var c = rest[i]!;
            if (restRank[i] >= 0 || c.IsDestroyed || c.Calm < RestAfter || c.RestSet != restSet) continue;
            rest[kept] = c;
            restShapes[kept] = restShapes[i];
            restFacts[kept] = restFacts[i];
            restRank[kept] = -1;
            kept++;
        }
        restSet++;
        restCount = kept;
        restLayers = 0;
        for (var i = 0; i < kept; i++)
        {
            rest[i]!.RestSet = restSet;
            rest[i]!.RestSlot = i;
            restLayers |= 1u << restFacts[i].Layer;
        }
        for (var r = 0; r < n; r++)
        {
            var c = byLayer[r].Collider;
            if (c.Calm < RestAfter)
            {
                slotOf[r] = -1;
                continue;
            }
            var slot = restCount++;
            Grow(ref rest, restCount);
            Grow(ref restRank, restCount);
            Grow(ref restShapes, restCount);
            Grow(ref restFacts, restCount);
            rest[slot] = c;
            c.RestSet = restSet;
            c.RestSlot = slot;
            restRank[slot] = r;
            slotOf[r] = slot;
            restShapes[slot] = rankShapes[r];
            restFacts[slot] = rankFacts[r];
            restLayers |= 1u << rankFacts[r].Layer;
        }
        if (was > restCount) Array.Clear(rest, restCount, was - restCount);
        liveRest = restCount - kept;
        restGone = 0;
        restMeets = meetsVersion;
        restDirty = false;
        Regrid(margin);
    }

    /// <summary>
    /// The resting grid, each resting collider in every cell where a mover no wider than <paramref name="margin"/>
    /// each way of its centre could touch it, and the pairs among them.
    /// </summary>
    private void Regrid(float margin)
    {
        restMargin = margin;
        restPairCount = 0;
        restCols = restRows = 0;
        if (restCount == 0) return;
        var pad = margin * 1.001f + RestSlack;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (var i = 0; i < restCount; i++)
        {
            ref var s = ref restShapes[i];
            minX = MathF.Min(minX, s.Min.X - pad); minY = MathF.Min(minY, s.Min.Y - pad);
            maxX = MathF.Max(maxX, s.Max.X + pad); maxY = MathF.Max(maxY, s.Max.Y + pad);
        }
        // Cells smaller than the plain grid's: a resting collider fills more of them, once, and a mover's one cell
        // holds fewer that do not reach it.
        var grid = GridLayout.Over(minX, minY, maxX, maxY, CellSize / RestCellsPerCell);
        (restX, restY, restInv, restCols, restRows) = (grid.X, grid.Y, grid.Inv, grid.Cols, grid.Rows);
        var cols = grid.Cols;
        var cells = cols * grid.Rows;
        Grow(ref restCellStart, cells + 1);
        Array.Clear(restCellStart, 0, cells + 1);
        var items = 0;
        for (var i = 0; i < restCount; i++)
        {
            ref var f = ref restFacts[i];
            grid.Span(restShapes[i], pad, ref f);
            for (var y = f.Y0; y <= f.Y1; y++)
                for (var x = f.X0; x <= f.X1; x++)
                    if (Reaches(restShapes[i], grid, x, y, pad, restRound))
                    {
                        restCellStart[y * cols + x + 1]++;
                        items++;
                    }
        }
        for (var k = 0; k < cells; k++) restCellStart[k + 1] += restCellStart[k];
        Grow(ref restItems, items);
        Grow(ref cellFill, cells);
        Array.Copy(restCellStart, cellFill, cells);
        for (var i = 0; i < restCount; i++)
        {
            ref var f = ref restFacts[i];
            for (var y = f.Y0; y <= f.Y1; y++)
                for (var x = f.X0; x <= f.X1; x++)
                    if (Reaches(restShapes[i], grid, x, y, pad, restRound)) restItems[cellFill[y * cols + x]++] = i;
        }
        Grow(ref restEntries, items);
        for (var k = 0; k < items; k++)
        {
            var i = restItems[k];
            ref var s = ref restShapes[i];
            ref var f = ref restFacts[i];
            restEntries[k] = new RestEntry
            {
                Min = s.Min,
                Max = s.Max,
                Centre = s.A,
                R = s.R,
                Circle = s.Kind == ShapeKind.Circle,
                LayerBit = 1u << f.Layer,
                Owner = f.Owner,
                Trigger = f.Trigger,
                Slot = i,
            };
        }
        RestingAmongThemselves();
    }

    // The resting grid's cells are this many to a side of the plain grid's.
    private const int RestCellsPerCell = 4;

    /// <summary>
    /// Whether a mover whose centre lies in a cell, and which reaches no further than <paramref name="pad"/> from it
    /// each way, could touch a resting shape. A resting circle fills the cells within its radius of the cell grown by
    /// the pad, or, when every mover is a circle, the cells within its radius and the pad (the corners of its bounds
    /// are left out); any other shape fills every cell of its bounds.
    /// </summary>
    private static bool Reaches(in ColliderShape s, in GridLayout grid, int x, int y, float pad, bool round)
    {
        if (s.Kind != ShapeKind.Circle) return true;
        var size = 1f / grid.Inv;
        var grow = round ? 0 : pad;
        var nx = MathF.Min(MathF.Max(s.A.X, grid.X + x * size - grow), grid.X + (x + 1) * size + grow) - s.A.X;
        var ny = MathF.Min(MathF.Max(s.A.Y, grid.Y + y * size - grow), grid.Y + (y + 1) * size + grow) - s.A.Y;
        var r = s.R * 1.001f + RestSlack + (round ? pad : 0);
        return nx * nx + ny * ny <= r * r;
    }

    /// <summary>The pairs among the resting colliders, swept along x.</summary>
    private void RestingAmongThemselves()
    {
        Grow(ref restOrder, restCount);
        Grow(ref restLeft, restCount);
        for (var i = 0; i < restCount; i++)
        {
            restOrder[i] = i;
            restLeft[i] = restShapes[i].Min.X;
        }
        Array.Sort(restLeft, restOrder, 0, restCount);
        for (var a = 0; a < restCount; a++)
        {
            var ia = restOrder[a];
            ref var fa = ref restFacts[ia];
            var right = restShapes[ia].Max.X;
            for (var b = a + 1; b < restCount && restLeft[b] <= right; b++)
            {
                var ib = restOrder[b];
                ref var fb = ref restFacts[ib];
                if ((meets[fa.Layer] & (1u << fb.Layer)) == 0 || fa.Owner == fb.Owner || (!fa.Trigger && !fb.Trigger)) continue;
                if (!Touch(restShapes[ia], restShapes[ib])) continue;
                if (restPairCount + 2 > restPairs.Length) Array.Resize(ref restPairs, restPairs.Length * 2);
                var (lo, hi) = rest[ia]!.Order < rest[ib]!.Order ? (ia, ib) : (ib, ia);
                restPairs[restPairCount++] = lo;
                restPairs[restPairCount++] = hi;
            }
        }
        // In their colliders' order, which their ranks keep at every step: the pairs of each step's first ranks
        // then come to the sort in order.
        var pairs = restPairCount / 2;
        Grow(ref restPairOrder, pairs);
        Grow(ref restPairAt, pairs);
        for (var k = 0; k < pairs; k++)
        {
            restPairOrder[k] = ((long)rest[restPairs[2 * k]]!.Order << 32) | (uint)rest[restPairs[2 * k + 1]]!.Order;
            restPairAt[k] = k;
        }
        Array.Sort(restPairOrder, restPairAt, 0, pairs);
        Grow(ref restPairSpare, restPairCount);
        for (var k = 0; k < pairs; k++)
        {
            restPairSpare[2 * k] = restPairs[2 * restPairAt[k]];
            restPairSpare[2 * k + 1] = restPairs[2 * restPairAt[k] + 1];
        }
        (restPairs, restPairSpare) = (restPairSpare, restPairs);
    }

    private long[] restPairOrder = new long[64];
    private int[] restPairAt = new int[64], restPairSpare = new int[128];
}
