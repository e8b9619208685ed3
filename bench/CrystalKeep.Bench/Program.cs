/*
 * Builds one scene in a headless host, runs it unmeasured for a short while, then times a fixed
 * number of frames and prints the average cost and collision pair tests per frame. A Walker on
 * each enemy and shot moves it every frame, so the physics works on changing positions while the
 * range circles stand still. The pair tests are read after each frame and summed for the closing
 * report.
 */
using System.Diagnostics;
using System.Numerics;
using CrystalKeep.Platform;

// Frame cost of a crowded field: a hard arcade wave of 450 walkers and a few hundred shots in flight,
// all with trigger colliders, through the real frame loop of the headless host.
// Usage: dotnet run -c Release --project bench/CrystalKeep.Bench [frames]
var frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 600;
using var host = new HeadlessHost(new HeadlessOptions { StrictErrors = true });
var walkers = new List<GameObject>();
var shots = new List<GameObject>();
host.BuildScene(s =>
{
    s.Create("Camera").Add<Camera>(c => c.OrthographicSize = 5).Tag = "MainCamera";
    for (var i = 0; i < 450; i++)
    {
        var e = s.Create("Enemy" + i);
        e.Tag = "Enemy";
        e.Layer(1);
        // Integer division comes before the float multiply, giving rows of 45: i = 100 is column
        // 10, row 2, so x = -5.5 and y = -2.4.
        e.LocalPosition = new Vector3(-10 + i % 45 * 0.45f, -4 + i / 45 * 0.8f, 0);
        e.AddComponent<Walker>();
        walkers.Add(e);
    }
    for (var i = 0; i < 300; i++)
    {
        var p = s.Create("Shot" + i);
        p.Tag = "Projectile";
        p.LocalPosition = new Vector3(-10 + i % 30 * 0.66f, -5 + i / 30 * 1f, 0);
        p.Add<CircleCollider>(c => c.Radius = 0.1f);
        p.AddComponent<Walker>().Speed = 6f;
        shots.Add(p);
    }
    for (var i = 0; i < 40; i++)
    {
        var t = s.Create("TowerRange" + i);
        t.LocalPosition = new Vector3(-9 + i % 10 * 2f, -3 + i / 10 * 2f, 0);
        t.Add<CircleCollider>(c => { c.Radius = 2.5f; c.Queryable = false; });
    }
});
host.Engine.Physics.IgnoreLayers(1, 1);
// These frames run before the stopwatch starts, so start-up and first-call compilation weigh less
// on the average.
host.Frames(30); // warm up
var sw = Stopwatch.StartNew();
long tests = 0;
for (var i = 0; i < frames; i++)
{
    host.Frame();
    tests += host.Engine.Physics.LastPairTests;
}
sw.Stop();
var perFrame = sw.Elapsed.TotalMilliseconds / frames;
// 790 is 450 + 300 + 40 colliders, which makes 311,655 unordered pairs; keep it in step with the
// loop counts above.
Console.WriteLine($"{frames} frames, 450 walkers + 300 shots + 40 areas: {perFrame:0.000} ms per frame, {tests / frames} pair tests per frame (all pairs would be {790 * 789 / 2})");
Console.WriteLine(perFrame < 16.6 ? "within the 60 fps budget" : "OVER the 60 fps budget");

internal sealed class Walker : Component
{
    public float Speed = 0.8f;
    public int Meets;
    protected override void OnFrame()
    {
        var p = GameObject.LocalPosition;
        p.X += Speed * DeltaTime;
        // Wrapping to the left edge keeps the field crowded however many frames run.
        if (p.X > 10) p.X = -10;
        GameObject.LocalPosition = p;
    }
    protected override void OnMeet(Collider other) => Meets++;
}

internal static class Setup
{
    public static void Layer(this GameObject o, int layer) => o.Add<CircleCollider>(c => { c.Radius = 0.3f; c.Layer = layer; });
}
