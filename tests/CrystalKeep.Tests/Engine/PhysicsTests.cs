using System.Numerics;
using CrystalKeep.Platform;

namespace CrystalKeep.Tests.Engine;

public class PhysicsTests
{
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

        mover.LocalPosition = new Vector3(0.5f, 0, 0);
        host.Frame();
        host.Frame();
        mover.LocalPosition = new Vector3(5, 0, 0);
        host.Frame();
        host.Frame();
        // The circle and the box each pair with the mover once the mover reaches the box.
        Assert.Equal(new[] { "meet Mover", "stay Mover", "leave Mover" }, area.Seen.Distinct());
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
        moverCollider.Enabled = false;
        host.Frame();
        host.Frame();
        Assert.Equal(new[] { "meet Mover", "leave Mover" }, area.Seen);
        moverCollider.Enabled = true;
        host.Frame();
        mover.SetActive(false);
        host.Frame();
        host.Frame();
        Assert.Equal(new[] { "meet Mover", "leave Mover", "meet Mover", "leave Mover" }, area.Seen);
    }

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
            s.Create("Aura").Add<CircleCollider>(c => { c.Radius = 0.2f; c.Queryable = false; });
        });
        Assert.Equal("Site", host.Engine.Physics.PointQuery(Vector2.Zero)!.Value.GameObject.Name);
        Assert.Equal("Range", host.Engine.Physics.PointQuery(new Vector2(2, 0))!.Value.GameObject.Name);
    }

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
                o.LocalPosition = new Vector3(0.01f * i, 0, 0);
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
                o.LocalPosition = new Vector3(i % 30 * 1.0f, i / 30 * 1.0f, 0);
                o.Add<CircleCollider>(c => c.Radius = 0.3f);
            }
        });
        host.Frame();
        Assert.InRange(host.Engine.Physics.LastPairTests, 1, 600 * 20);
    }
}
