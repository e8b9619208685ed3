using System.Diagnostics;
using CrystalKeep.Battle;
using CrystalKeep.Platform;
using CrystalKeep.Rules;
using CrystalKeep.Scenes;
using CrystalKeep.Scenes.Art;

// Frame cost of a real battle: a hard arcade stage played by the auto-player through the headless host, with
// every tower kind open, until it is won, lost or the game time runs out. Reports the cost of a tick (one
// 1/60 s step of game time) over the whole run and in its most crowded stretch.
// Usage: dotnet run -c Release --project bench/CrystalKeep.LevelBench [scene=123] [game-seconds=1800]
// Balance: dotnet run -c Release --project bench/CrystalKeep.LevelBench balance scenes=1,13,25 plan=varied|varied-no-KIND|greedy|only-KIND level=0|1|2
if (args.Length > 0 && args[0] == "balance")
{
    Balance.Run(args.Skip(1).ToArray());
    return;
}

var scene = args.Length > 0 && int.TryParse(args[0], out var s) ? s : 123;
var seconds = args.Length > 1 && double.TryParse(args[1], System.Globalization.CultureInfo.InvariantCulture, out var g) ? g : 1800;

var prefs = PreferenceStore.InMemory();
prefs.SetInt("PlusEnergy", 2);
using var host = new HeadlessHost(new HeadlessOptions { RegisterScenes = GameScenes.Register, Prefs = prefs, StrictErrors = true });
host.LoadScene(scene);
host.Frame();

var ticks = new List<(double Ms, int Enemies)>();
var watch = new Stopwatch();
host.Engine.Log.Sink = null;
var probe = new TickProbe(ticks, watch);
var result = probe.Run(host, seconds);

var total = ticks.Sum(t => t.Ms);
var busiest = ticks.OrderByDescending(t => t.Enemies).Take(Math.Max(1, ticks.Count / 20)).ToList();
var worst = ticks.Select(t => t.Ms).OrderDescending().Take(Math.Max(1, ticks.Count / 100)).Min();
Console.WriteLine($"{GameContent.Default.Level(scene).Title}: {result}");
Console.WriteLine($"{ticks.Count} ticks ({ticks.Count / 60.0:0} s of game time) in {total / 1000:0.0} s: {total / ticks.Count:0.000} ms per tick on average");
Console.WriteLine($"most crowded 5% (up to {busiest.Max(t => t.Enemies)} enemies listed): {busiest.Average(t => t.Ms):0.000} ms per tick; slowest 1% of ticks over {worst:0.000} ms");
var fastForward = busiest.Average(t => t.Ms) * 7;
Console.WriteLine($"at fast-forward a drawn frame runs 7 ticks: {fastForward:0.00} ms in the crowded stretch, {(fastForward < 16.6 ? "within" : "OVER")} the 60 fps budget");

/// <summary>Times every engine tick the auto-player runs, by hooking the frame loop's log-free path.</summary>
internal sealed class TickProbe(List<(double Ms, int Enemies)> ticks, Stopwatch watch)
{
    public AutoPlayResult Run(HeadlessHost host, double seconds)
    {
        var marker = host.Engine.Instantiate(new GameObject("TickProbe"));
        var timer = marker.AddComponent<TickTimer>();
        timer.Ticks = ticks;
        timer.Watch = watch;
        return new AutoPlayer(host).Play(seconds);
    }
}

/// <summary>Measures from one tick's frame hooks to the next: a whole tick, whatever runs in it.</summary>
internal sealed class TickTimer : Component
{
    public List<(double Ms, int Enemies)> Ticks = new();
    public Stopwatch Watch = new();

    protected override void OnFrame()
    {
        if (Watch.IsRunning) Ticks.Add((Watch.Elapsed.TotalMilliseconds, GameplayController.instance?.EnemyList.Count ?? 0));
        Watch.Restart();
    }
}

/// <summary>
/// Plays levels with one plan of the auto-player, every kind open and every kind at one shop level, and prints a
/// line per level: how a plan fares across regions, for tuning the content.
/// </summary>
internal static class Balance
{
    public static void Run(string[] args)
    {
        string Arg(string name, string fallback) => args.FirstOrDefault(a => a.StartsWith(name + "="))?[(name.Length + 1)..] ?? fallback;
        var scenes = Arg("scenes", "1,6,12,18,24,30,36,42,48,54,60,66,72,78,84,90,96,99,108,117,124").Split(',').Select(int.Parse);
        var planText = Arg("plan", "varied");
        var level = int.Parse(Arg("level", "0"));
        var options = planText switch
        {
            "greedy" => new AutoPlayerOptions(),
            "varied" => new AutoPlayerOptions { Plan = AutoPlan.Varied },
            _ when planText.StartsWith("varied-no-") => new AutoPlayerOptions { Plan = AutoPlan.Varied, Avoid = new HashSet<TowerKind> { new TowerKind(planText[10..].ToLowerInvariant()) } },
            _ when planText.StartsWith("only-") => AutoPlayerOptions.Only(new TowerKind(planText[5..].ToLowerInvariant())),
            _ => throw new ArgumentException($"unknown plan '{planText}'"),
        };
        foreach (var scene in scenes)
        {
            var prefs = PreferenceStore.InMemory();
            prefs.SetInt("PlusEnergy", 2);
            prefs.SetInt("LevelCompleted", Math.Min(scene, 96));
            foreach (var key in new[] { "MoneyTowerLock", "CrossbowLock", "LongbowLock", "FreezeLock", "FireLock", "LightningLock", "RedLock" })
                prefs.SetInt(key, 1);
            foreach (var key in new[] { "ArcherTown", "CrossbowTower", "LongbowTower", "FreezeTower", "FlameTower", "ShockTower", "RedTower", "moneyTower" })
                prefs.SetInt(key, level);
            using var host = new HeadlessHost(new HeadlessOptions { RegisterScenes = GameScenes.Register, Prefs = prefs, StrictErrors = true });
            host.Engine.Log.Sink = null;
            host.LoadScene(scene);
            host.Frame();
            var watch = Stopwatch.StartNew();
            var result = new AutoPlayer(host, options).Play(3600);
            Console.WriteLine($"{scene,3} {GameContent.Default.Level(scene).Title,-28} {planText,-14} L{level + 1}: {result} [{watch.Elapsed.TotalSeconds:0}s]");
        }
    }
}
