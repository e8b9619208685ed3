/*
 * Checks collider contacts and point queries by building small scenes in a headless host and
 * running them frame by frame. Small recording components turn the meet, stay and leave callbacks
 * into lists, so that a test can compare both what was reported and in which order. The largest
 * test plays one seeded crowd twice with different rest settings and demands identical logs. That
 * comparison holds only while both runs make the same random draws in the same order.
 */
using System.Numerics;
using CrystalKeep.Platform;

namespace CrystalKeep.Tests.Engine;

public class PhysicsTests
{
    /// <summary>
    /// Keeps the callbacks of one object in the order they arrive, as "meet Mover" and the like, so
    /// a test can compare the whole history at once.
    /// </summary>
    private sealed class Reports : Component
    {
        public List<string> Seen = new();
        protected internal override void OnMeet(Collider other) => Seen.Add("meet " + other.GameObject.Name);
        protected internal override void OnStay(Collider other) => Seen.Add("stay " + other.GameObject.Name);
        protected internal override void OnLeave(Collider other) => Seen.Add("leave " + other.GameObject.Name);
    }

    [Fact]
    public void Meet_stay_leave_once_per_pair_per_step()
    {
        using var host = new HeadlessHost();
        GameObject mover = null!;
        Reports area = null!;
        host.BuildScene(s =>
        {
            var a = s.Create("Area");
            a.Add<CircleCollider>(c => c.Radius = 1);
            a.Add<BoxCollider>(c => c.Size = new Vector2(0.5f, 0.5f)); // a second collider on the same object
            area = a.AddComponent<Reports>();
            mover = s.Create("Mover");
            mover.Add<CircleCollider>(c => c.Radius = 0.2f);
            mover.LocalPosition = new Vector3(5, 0, 0);
        });
        host.Frame();
        Assert.Empty(area.Seen);

        // The mover now spans 0.3 to 0.7 along x: well inside the circle of radius 1, but short of
        // the box, whose edge is at 0.25.
        mover.LocalPosition = new Vector3(0.5f, 0, 0);
        // Four frames give the history in turn: the first meets, the second stays, the third
        // (after the move away) leaves, and the fourth must add nothing.
        host.Frame();
        host.Frame();
        mover.LocalPosition = new Vector3(5, 0, 0);
        host.Frame();
        host.Frame();
        // The circle and the box each pair with the mover once the mover reaches the box.
        Assert.Equal(new[] { "meet Mover", "stay Mover", "leave Mover" }, area.Seen.Distinct());
        // Distinct above would hide a repeated leave, so the leave is counted on the full list.
        Assert.Equal(1, area.Seen.Count(x => x == "leave Mover"));
    }

    [Fact]
    public void Switched_off_and_hidden_colliders_leave_and_report_nothing_more()
    {
        using var host = new HeadlessHost();
        CircleCollider moverCollider = null!;
        Reports area = null!;
        GameObject mover = null!;
        host.BuildScene(s =>
        {
            var a = s.Create("Area");
            a.Add<CircleCollider>(c => c.Radius = 1);
            area = a.AddComponent<Reports>();
            mover = s.Create("Mover");
            moverCollider = mover.Add<CircleCollider>(c => c.Radius = 0.2f);
        });
        host.Frame();
        // Nothing moves here, so the leave can come only from switching the collider off. The
        // second frame shows that it is reported once and that no stay follows.
        moverCollider.Enabled = false;
        host.Frame();
        host.Frame();
        Assert.Equal(new[] { "meet Mover", "leave Mover" }, area.Seen);
        moverCollider.Enabled = true;
        host.Frame();
        // The same check by hiding the whole object. The collider was switched on again first, so
        // there is a new meeting to end.
        mover.SetActive(false);
        host.Frame();
        host.Frame();
        Assert.Equal(new[] { "meet Mover", "leave Mover", "meet Mover", "leave Mover" }, area.Seen);
    }

    /// <summary>
    /// The points lie just inside or outside the half sizes: the box is 1 high, so y 0.4 hits and
    /// 0.6 misses; the capsule is 0.5 wide, so x 0.3 misses although 0.9 along its height hits.
    /// </summary>
    [Theory]
    [InlineData("circle", 0.9f, 0f, true)]
    [InlineData("circle", 1.1f, 0f, false)]
    [InlineData("box", 0.9f, 0.4f, true)]
    [InlineData("box", 0.9f, 0.6f, false)]
    [InlineData("capsule", 0f, 0.9f, true)]
    [InlineData("capsule", 0.3f, 0f, false)]
    public void Point_query_reports_the_collider_under_the_point(string shape, float x, float y, bool hit)
    {
        using var host = new HeadlessHost();
        host.BuildScene(s =>
        {
            var o = s.Create("Target");
            switch (shape)
            {
                case "circle": o.Add<CircleCollider>(c => c.Radius = 1); break;
                case "box": o.Add<BoxCollider>(c => c.Size = new Vector2(2, 1)); break;
                default: o.Add<CapsuleCollider>(c => c.Size = new Vector2(0.5f, 2)); break;
            }
        });
        // The query is made straight after the scene is built, with no call to Frame in between.
        var result = host.Engine.Physics.PointQuery(new Vector2(x, y));
        Assert.Equal(hit, result != null);
        if (hit) Assert.Equal("Target", result!.Value.GameObject.Name);
    }

    [Fact]
    public void Point_query_prefers_the_smaller_collider_and_skips_unqueryable_ones()
    {
        using var host = new HeadlessHost();
        host.BuildScene(s =>
        {
            s.Create("Range").Add<CircleCollider>(c => c.Radius = 3);
            s.Create("Site").Add<CircleCollider>(c => c.Radius = 0.5f);
            // At the origin this is the smallest of the three circles, so it would win over "Site"
            // if Queryable were ignored.
            s.Create("Aura").Add<CircleCollider>(c => { c.Radius = 0.2f; c.Queryable = false; });
        });
        Assert.Equal("Site", host.Engine.Physics.PointQuery(Vector2.Zero)!.Value.GameObject.Name);
        // Two units out, only the circle of radius 3 still covers the point.
        Assert.Equal("Range", host.Engine.Physics.PointQuery(new Vector2(2, 0))!.Value.GameObject.Name);
    }

    /// <summary>
    /// Writes into a list shared by the whole scene, which gives the order of callbacks across
    /// objects; a list per object would lose it.
    /// </summary>
    private sealed class SharedLog : Component
    {
        public List<(string, string)> Log = null!;
        protected internal override void OnMeet(Collider other) => Log.Add((GameObject.Name, other.GameObject.Name));
    }

    [Theory]
    [InlineData(8)]  // few pairs
    [InlineData(45)] // 990 pairs, more than the comparison sort takes
    public void Pairs_are_reported_in_the_order_of_their_colliders(int count)
    {
        using var host = new HeadlessHost();
        var log = new List<(string, string)>();
        host.BuildScene(s =>
        {
            // All on one spot, made in reverse layer order so that the grid's grouping differs from collider order.
            for (var i = 0; i < count; i++)
            {
                var o = s.Create("E" + i.ToString("00"));
                // Even with 45 objects the outermost centres are 0.44 apart, less than the two
                // radii together (1.0), so every pair overlaps: 45 * 44 / 2 = 990 pairs.
                o.LocalPosition = new Vector3(0.01f * i, 0, 0);
                // With a count of 8 the layers run 2, 1, 0, 2, 1, 0, 2, 1, so neighbours in
                // creation order fall in different layers.
                o.Add<CircleCollider>(c => { c.Radius = 0.5f; c.Layer = (count - i) % 3; });
                o.Add<SharedLog>(l => l.Log = log);
            }
        });
        host.Frame();
        var expected = new List<(string, string)>();
        for (var a = 0; a < count; a++)
            for (var b = a + 1; b < count; b++)
            {
                var (na, nb) = ("E" + a.ToString("00"), "E" + b.ToString("00"));
                // Both sides of a pair are told back to back, the earlier collider first: E00 E01,
                // E01 E00, E00 E02, E02 E00 and so on.
                expected.Add((na, nb));
                expected.Add((nb, na));
            }
        Assert.Equal(expected, log);
    }

    [Fact]
    public void A_crowd_is_not_tested_all_pairs()
    {
        using var host = new HeadlessHost();
        host.BuildScene(s =>
        {
            for (var i = 0; i < 600; i++)
            {
                var o = s.Create("E" + i);
                // A grid of 30 columns and 20 rows, one unit apart. With radius 0.3 no two circles
                // touch, so any pair tested is only a near neighbour.
                o.LocalPosition = new Vector3(i % 30 * 1.0f, i / 30 * 1.0f, 0);
                o.Add<CircleCollider>(c => c.Radius = 0.3f);
            }
        });
        host.Frame();
        // All pairs would be 600 * 599 / 2 = 179,700 tests, far above the 12,000 allowed here. The
        // lower bound of 1 makes sure the counter was really running.
        Assert.InRange(host.Engine.Physics.LastPairTests, 1, 600 * 20);
    }

    /// <summary>
    /// Moves, switches or relayers its object on set frames and logs its contacts with the frame
    /// number, so two runs can be compared step by step.
    /// </summary>
    private sealed class Wander : Component
    {
        public Random Rng = null!;
        public List<string> Log = null!;
        public float Step;
        /// <summary>
        /// Frames are counted from 1, so -1 never matches and means "not at all"; for SwitchEvery,
        /// 0 does the same.
        /// </summary>
        public int SwitchEvery, MoveAt = -1, LayerAt = -1, ShowAt = -1;
        private int frame;

        protected internal override void OnFrame()
        {
            frame++;
            var p = GameObject.LocalPosition;
            // Objects with Step 0 draw no random numbers. Changing who draws, or how often, shifts
            // the path of every later mover. Subtracting 0.45 rather than 0.5 makes x drift to the
            // right by 0.05 * Step a frame on average.
            if (Step > 0) GameObject.LocalPosition = p + new Vector3((float)(Rng.NextDouble() - 0.45) * Step, (float)(Rng.NextDouble() - 0.5) * Step, 0);
            // Starts from p, the position before this frame's random step, so it would replace
            // that step rather than add to it.
            if (frame == MoveAt) GameObject.LocalPosition = p + new Vector3(0.7f, 0, 0);
            if (frame == LayerAt) GameObject.GetComponent<Collider>()!.Layer = 9;
            if (frame == ShowAt) GameObject.GetComponent<Collider>()!.Enabled = true;
            if (SwitchEvery > 0 && frame % SwitchEvery == 0)
            {
                var c = GameObject.GetComponent<Collider>()!;
                c.Enabled = !c.Enabled;
            }
        }

        protected internal override void OnMeet(Collider other) => Log.Add($"{frame} meet {GameObject.Name} {other.GameObject.Name}");
        protected internal override void OnStay(Collider other) => Log.Add($"{frame} stay {GameObject.Name} {other.GameObject.Name}");
        protected internal override void OnLeave(Collider other) => Log.Add($"{frame} leave {GameObject.Name} {other.GameObject.Name}");
    }

    /// <summary>
    /// Builds one seeded field, runs it for 200 frames and returns the reports in order. Only
    /// restAfter differs between callers, so a difference in the logs comes from how resting
    /// colliders are handled.
    /// </summary>
    private static List<string> PlayMixedField(int restAfter)
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        // One generator serves both the placing of objects and their later steps, so adding an
        // object or reordering the loops changes the whole run.
        var rng = new Random(5);
        host.Engine.Physics.SweepLimit = 0;
        host.Engine.Physics.RestAfter = restAfter;
        // Walkers are on layer 8 and must not pair with each other, while shots and the wide box,
        // which are not on it, can still meet them.
        host.Engine.Physics.IgnoreLayers(8, 8);
        host.BuildScene(s =>
        {
            GameObject Make(string name, float x, float y, Action<GameObject> shape, Action<Wander>? set = null)
            {
                var o = s.Create(name);
                o.LocalPosition = new Vector3(x, y, 0);
                shape(o);
                o.Add<Wander>(w => { w.Rng = rng; w.Log = log; set?.Invoke(w); });
                return o;
            }
            // Areas that keep still: circles, boxes and capsules, some flashing on and off, one that moves once after
            // resting a while, one that changes layer, and one object with two of them.
            for (var i = 0; i < 36; i++)
            {
                var (x, y) = ((float)rng.NextDouble() * 16, (float)rng.NextDouble() * 10);
                // These lambdas read the loop variable, which is shared by all turns of the loop.
                // That works because Make calls shape and set before it returns, while i still
                // belongs to this object.
                Action<GameObject> shape = (i % 3) switch
                {
                    0 => o => o.Add<CircleCollider>(c => c.Radius = 0.5f + i % 5 * 0.6f),
                    1 => o => o.Add<BoxCollider>(c => c.Size = new Vector2(1 + i % 4, 0.5f + i % 3)),
                    _ => o => o.Add<CapsuleCollider>(c => c.Size = new Vector2(0.6f, 2.5f)),
                };
                var area = Make("A" + i, x, y, shape, w =>
                {
                    // Every fourth area flashes, with periods of 7 to 11 frames: A0 every 7, A4
                    // every 11, A8 every 10. The others get 0 and stay on.
                    w.SwitchEvery = i % 4 == 0 ? 7 + i % 5 : 0;
                    w.MoveAt = i == 5 ? 80 : -1;
                    w.LayerAt = i == 7 ? 120 : -1;
                });
                if (i == 9) area.Add<CircleCollider>(c => { c.Radius = 0.4f; c.Offset = new Vector2(1, 0); });
            }
            // Walkers that do not meet each other, a few shots that meet them, and a wide box that sweeps across
            // from halfway (till then every mover is round).
            for (var i = 0; i < 140; i++)
                Make("W" + i, (float)rng.NextDouble() * 16, (float)rng.NextDouble() * 10, o => o.Add<CircleCollider>(c => { c.Radius = 0.3f; c.Layer = 8; }),
                    w => w.Step = 0.15f);
            // Shots with an even number move; the odd ones have Step 0 and stay where they were
            // placed.
            for (var i = 0; i < 6; i++)
                Make("S" + i, (float)rng.NextDouble() * 16, (float)rng.NextDouble() * 10, o => o.Add<CircleCollider>(c => { c.Radius = 0.2f; c.Layer = 9; }),
                    w => w.Step = i % 2 == 0 ? 0.4f : 0);
            Make("Wide", 0, 5, o => o.Add<BoxCollider>(c => { c.Size = new Vector2(2.6f, 1); c.Enabled = false; }), w =>
            {
                w.Step = 0.3f;
                w.ShowAt = 100;
            });
        });
        for (var i = 0; i < 200; i++) host.Frame();
        return log;
    }

    [Fact]
    public void Resting_colliders_pair_as_the_plain_grid_pairs_them()
    {
        // Found through the grid of resting colliders (settling after a few steps, so the set changes often) and
        // through the plain grid alone: the same reports in the same order, step by step.
        var plain = PlayMixedField(int.MaxValue);
        // With int.MaxValue nothing can come to rest within 200 frames; with 3 colliders settle
        // and wake again and again.
        var resting = PlayMixedField(3);
        // Two empty logs would be equal too, so first make sure that areas met walkers and that
        // contacts ended.
        Assert.Contains(plain, l => l.Contains(" meet A") && l.Contains(" W"));
        Assert.Contains(plain, l => l.Contains(" leave "));
        Assert.Equal(plain.Count, resting.Count);
        Assert.Equal(plain, resting);
    }
}
