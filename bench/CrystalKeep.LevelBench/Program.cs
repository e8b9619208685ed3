using System.Diagnostics;
using System.Globalization;
using CrystalKeep.Balance;
using CrystalKeep.Battle;
using CrystalKeep.Bench;
using CrystalKeep.Platform;
using CrystalKeep.Rules;
using CrystalKeep.Scenes;
using CrystalKeep.Scenes.Art;

// Headless auto-play speed: the auto-player plays whole battles through the headless host, and each row prints the
// game seconds played per wall-clock second (median of several runs) against its goal, and beside it the same per
// second of the thread's own CPU time, which a machine busy with other work does not stretch. Each level is played
// as a player who has come that far: the shop (kinds open and their levels) is the one the balance report's career
// had on first entering it, played first and untimed. An arcade stage is played with every kind at its third
// level, as the balance report's arcade table plays its last column: its hard stages are built to need bought
// levels, and the shop a greedy career ends the campaign with can lose the last of them within two waves, which
// would time a short battle rather than the whole stage.
// Usage: dotnet run -c Release --project bench/CrystalKeep.LevelBench [runs=5] [scenes=1,48,96,123] [seed=1]
// Tick costs of one battle: dotnet run -c Release --project bench/CrystalKeep.LevelBench ticks [scene=123] [game-seconds=1800]
// Balance: dotnet run -c Release --project bench/CrystalKeep.LevelBench balance scenes=1,13,25 plan=varied|varied-no-KIND|greedy|only-KIND level=0|1|2
BenchArgs.UseInvariantCulture();
if (args.Length > 0 && args[0] == "balance")
{
    Balance.Run(args.Skip(1).ToArray());
    return;
}
if (args.Length > 0 && args[0] == "ticks")
{
    Ticks.Run(args.Skip(1).ToArray());
    return;
}

var runs = BenchArgs.Int(args, "runs", 5);
var seed = (ulong)BenchArgs.Int(args, "seed", 1);
var rows = new (int Scene, double Goal)[]
{
    (1, 2000), (48, 2000), (96, 1000), (LevelIndex.Arcade(9, ArcadeDifficulty.Hard), 1000),
};
if (args.FirstOrDefault(a => a.StartsWith("scenes=")) is { } only)
{
    var picked = only[7..].Split(',').Select(int.Parse).ToHashSet();
    rows = rows.Where(row => picked.Contains(row.Scene)).ToArray();
}

// The career plays the bench's own plan (the auto-player's default, greedy) on the seed the bench plays.
var careerClock = Stopwatch.StartNew();
var shops = Runs.Career("greedy", seed, 10);
var reached = Enumerable.Range(1, LevelIndex.CampaignLevels).LastOrDefault(l => shops[l] != null);
Console.WriteLine($"career, greedy plan, seed {seed}: {(reached == LevelIndex.CampaignLevels ? "campaign played" : $"stuck at level {reached}")} in {careerClock.Elapsed.TotalSeconds:0} s; shop levels per kind ({string.Join(' ', Battles.Kinds)}), - locked:");
var boughtOut = Enumerable.Repeat(2, Battles.Kinds.Length).ToArray();
int[] ShopFor(int scene) => scene <= LevelIndex.CampaignLevels ? shops[scene] ?? shops[^1]! : boughtOut;
foreach (var (scene, _) in rows)
    Console.WriteLine($"  {GameScenes.SceneName(scene),-15} {Play.ShopText(ShopFor(scene))}{(scene > LevelIndex.CampaignLevels ? $"  (every kind at its third level; the career ended with {Play.ShopText(shops[^1]!)})" : "")}");
Console.WriteLine();

Console.WriteLine($"{"Level",-15} {"game s",7} {"wall s",7} {"measured",9} {"goal",9} {"ratio",6}  {"",5}  {"cpu s",6} {"by cpu",7}  result");
foreach (var (scene, goal) in rows)
{
    var shop = ShopFor(scene);
    var speeds = new List<double>();
    var cpuSpeeds = new List<double>();
    AutoPlayResult? last = null;
    double game = 0, wall = 0, cpu = 0;
    // Untimed battles of the level first, so that the timed ones run the code the JIT compiles in full once it has
    // seen it run for a while (about a second of wall time), not its first quick pass: a short level is over
    // before that, and its first few battles measure the compiler.
    var warm = Stopwatch.StartNew();
    for (var i = 0; i < 2 || (warm.Elapsed.TotalSeconds < 2 && i < 12); i++) Play.Once(scene, shop, seed);
    for (var i = 0; i < runs; i++)
    {
        var (result, g, w, c) = Play.Once(scene, shop, seed);
        speeds.Add(g / w);
        cpuSpeeds.Add(g / c);
        (last, game, wall, cpu) = (result, g, w, c);
    }
    speeds.Sort();
    cpuSpeeds.Sort();
    var median = speeds[speeds.Count / 2];
    var cpuMedian = cpuSpeeds[cpuSpeeds.Count / 2];
    Console.WriteLine($"{GameScenes.SceneName(scene),-15} {game,7:0} {wall,7:0.00} {median,8:0}x {">= " + goal + "x",9} {median / goal,6:0.00}  {(median >= goal ? "ok" : "UNDER"),-5}  {cpu,6:0.00} {cpuMedian,6:0}x  {last}");
    if (last is { Won: false })
        Console.WriteLine($"  {GameScenes.SceneName(scene)} is lost with this shop: its timed battle ended after {last.WavesPlayed} of {last.Waves} waves");
}

/// <summary>One whole battle played by the auto-player from a record with the given shop.</summary>
internal static class Play
{
    public static (AutoPlayResult Result, double GameSeconds, double WallSeconds, double CpuSeconds) Once(int scene, IReadOnlyList<int> shop, ulong seed = 1,
        bool plusEnergy = true, AutoPlayerOptions? options = null)
    {
        using var host = Battles.Host(Battles.Record(scene, shop, plusEnergy), seed);
        host.LoadScene(scene);
        host.Frame();
        var start = host.Engine.Time.Now;
        var cpu = CpuClock.ThreadSeconds();
        var watch = Stopwatch.StartNew();
        var result = new AutoPlayer(host, options).Play(3600);
        watch.Stop();
        return (result, host.Engine.Time.Now - start, watch.Elapsed.TotalSeconds, CpuClock.ThreadSeconds() - cpu);
    }

    /// <summary>Shop levels as the shop shows them (1..3), - for a kind still locked.</summary>
    public static string ShopText(IEnumerable<int> shop) => string.Join(' ', shop.Select(l => l < 0 ? "-" : (l + 1).ToString(CultureInfo.InvariantCulture)));
}

/// <summary>Times every tick of one battle the auto-player plays, over the whole run and in its most crowded stretch.</summary>
internal static class Ticks
{
    public static void Run(string[] args)
    {
        var scene = args.Length > 0 && int.TryParse(args[0], out var s) ? s : LevelIndex.Arcade(9, ArcadeDifficulty.Hard);
        var seconds = args.Length > 1 && double.TryParse(args[1], CultureInfo.InvariantCulture, out var g) ? g : 1800;
        var prefs = PreferenceStore.InMemory();
        prefs.SetInt("PlusEnergy", 2);
        using var host = new HeadlessHost(new HeadlessOptions { RegisterScenes = GameScenes.Register, Prefs = prefs, StrictErrors = true });
        host.LoadScene(scene);
        host.Frame();
        host.Engine.Log.Sink = null;
        var ticks = new List<(double Ms, int Enemies)>();
        var timer = host.Engine.Instantiate(new GameObject("TickProbe")).AddComponent<TickTimer>();
        timer.Ticks = ticks;
        var result = new AutoPlayer(host).Play(seconds);
        var total = ticks.Sum(t => t.Ms);
        var busiest = ticks.OrderByDescending(t => t.Enemies).Take(Math.Max(1, ticks.Count / 20)).ToList();
        var worst = ticks.Select(t => t.Ms).OrderDescending().Take(Math.Max(1, ticks.Count / 100)).Min();
        Console.WriteLine($"{GameContent.Default.Level(scene).Title}: {result}");
        Console.WriteLine($"{ticks.Count} ticks ({ticks.Count / 60.0:0} s of game time) in {total / 1000:0.0} s: {total / ticks.Count:0.000} ms per tick on average");
        Console.WriteLine($"most crowded 5% (up to {busiest.Max(t => t.Enemies)} enemies listed): {busiest.Average(t => t.Ms):0.000} ms per tick; slowest 1% of ticks over {worst:0.000} ms");
    }
}

/// <summary>Measures from one tick's frame hooks to the next: a whole tick, whatever runs in it.</summary>
internal sealed class TickTimer : Component
{
    public List<(double Ms, int Enemies)> Ticks = new();
    private readonly Stopwatch watch = new();

    protected override void OnFrame()
    {
        if (watch.IsRunning) Ticks.Add((watch.Elapsed.TotalMilliseconds, GameplayController.instance?.EnemyList.Count ?? 0));
        watch.Restart();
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
        var options = Battles.Options(planText);
        var shop = Enumerable.Repeat(level, Battles.Kinds.Length).ToArray();
        foreach (var scene in scenes)
        {
            var (result, _, wall, _) = Play.Once(scene, shop, plusEnergy: false, options: options);
            Console.WriteLine($"{scene,3} {GameContent.Default.Level(scene).Title,-28} {planText,-14} L{level + 1}: {result} [{wall:0}s]");
        }
    }
}
