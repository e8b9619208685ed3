using System.Diagnostics;
using System.Globalization;
using CrystalKeep.Bench;
using CrystalKeep.Scenes;

// The cost of a battle tick in the crowded field of the real arcade 9 hard scene (450 walking enemies, 40 towers of
// every kind), beside a bare struct-array kernel doing the same work in the same process. Each row prints
// measured / goal / ratio; times are medians of several runs.
// Usage: dotnet run -c Release --project bench/CrystalKeep.Bench [runs=7] [ticks=600] [gc-ticks=10000]
BenchArgs.UseInvariantCulture();
int Arg(string name, int fallback) => BenchArgs.Int(args, name, fallback);
var runs = Arg("runs", 7);
var ticks = Arg("ticks", 600);
var gcTicks = Arg("gc-ticks", 10_000);

var rows = new List<Row>();

// ---- the light field first (one battle runs at a time: the game keeps its battle controller in a class field)
var lightMs = new List<double>();
var lightCpu = new List<double>();
int lightEnemies, lightTowers;
using (var light = HeavyField.Build(new HeavyFieldOptions { Enemies = 45, Towers = 4 }))
{
    Warm(light);
    for (var r = 0; r < runs; r++)
    {
        var m = Measure(light, ticks);
        lightMs.Add(m.Ms);
        lightCpu.Add(m.CpuMs);
    }
    (lightEnemies, lightTowers) = (light.LiveEnemies, light.Towers.Count);
}

// ---- the heavy field and the kernel, run by run in turn, so that a busy machine hurts both alike
using var heavy = HeavyField.Build(new HeavyFieldOptions());
Warm(heavy);
var kernel = Kernel.FromField(heavy);
kernel.Warm(WarmTicks);
var heavyMs = new List<double>();
var heavyCpu = new List<double>();
var kernelMs = new List<double>();
var kernelCpu = new List<double>();
var bytes = new List<double>();
var shots = new List<int>();
var enemies = new List<int>();
for (var r = 0; r < runs; r++)
{
    var (ms, b, c) = Measure(heavy, ticks);
    heavyMs.Add(ms);
    heavyCpu.Add(c);
    bytes.Add(b);
    shots.Add(heavy.LiveShots);
    enemies.Add(heavy.LiveEnemies);
    var (kms, kcpu) = kernel.Measure(ticks);
    kernelMs.Add(kms);
    kernelCpu.Add(kcpu);
}
var tick = Median(heavyMs);
var kernelTick = Median(kernelMs);
Console.WriteLine($"heavy field: {Median(enemies.Select(e => (double)e).ToList()):0} walking enemies, {heavy.Towers.Count} towers, " +
    $"{Median(shots.Select(s => (double)s).ToList()):0} live shots (median of {runs} runs of {ticks} ticks), " +
    $"{heavy.Host.Engine.Physics.LastOverlaps} overlapping pairs of {heavy.Host.Engine.Physics.LastPairTests} tested; kernel: {kernel.Describe()}");
Console.WriteLine($"light field: {lightEnemies} walking enemies, {lightTowers} towers; heavy battle {heavy.Battle.currentState}, {heavy.Battle.totalEscaped}/{heavy.Battle.HowManyLifPoints} escaped");
var (tickCpu, kernelTickCpu, lightTickCpu) = (Median(heavyCpu), Median(kernelCpu), Median(lightCpu));
rows.Add(new Row("Heaviest tick (450 enemies, 40 towers)", tick, 0.33, "ms", $"cpu {tickCpu:0.000} ms"));
rows.Add(new Row("Same tick / bare struct-array kernel", tick / kernelTick, 8, "x", $"kernel {kernelTick:0.0000} ms; by cpu {tickCpu / kernelTickCpu:0.00}x"));
rows.Add(new Row("Growth: tick(450, 40) / tick(45, 4)", tick / Median(lightMs), 12, "x", $"light tick {Median(lightMs):0.0000} ms; by cpu {tickCpu / lightTickCpu:0.00}x"));
rows.Add(new Row("Managed allocation per heavy tick", Median(bytes) / 1024, 2, "KB"));

// ---- collections over a long heavy stretch
GC.Collect();
GC.WaitForPendingFinalizers();
GC.Collect();
var gen0 = GC.CollectionCount(0);
var gen1 = GC.CollectionCount(1);
var gen2 = GC.CollectionCount(2);
var longRun = Stopwatch.StartNew();
for (var i = 0; i < gcTicks; i++)
{
    heavy.Tick();
}
longRun.Stop();
var collections = GC.CollectionCount(0) - gen0;
rows.Add(new Row($"GC collections in {gcTicks} heavy ticks", collections, 5, "",
    $"gen1 {GC.CollectionCount(1) - gen1}, gen2 {GC.CollectionCount(2) - gen2}; {longRun.Elapsed.TotalMilliseconds / gcTicks:0.0000} ms per tick, {heavy.LiveEnemies} enemies at the end"));

// The drawn frame of the same field is measured under a window; its row is printed by the drawing benchmark.
Row.Print(rows);

static void Warm(HeavyField f)
{
    // Shots fill the air, every pair of the crowd has met once, and the JIT has compiled the hot code in full
    // (short runs measure its first, quick compile instead).
    for (var i = 0; i < WarmTicks; i++)
    {
        f.Tick();
    }
}

static (double Ms, double BytesPerTick, double CpuMs) Measure(HeavyField f, int ticks)
{
    var before = GC.GetAllocatedBytesForCurrentThread();
    var cpu = CpuClock.ThreadSeconds();
    var watch = Stopwatch.StartNew();
    for (var i = 0; i < ticks; i++)
    {
        f.Tick();
    }
    watch.Stop();
    var cpuMs = (CpuClock.ThreadSeconds() - cpu) * 1000 / ticks;
    var after = GC.GetAllocatedBytesForCurrentThread();
    return (watch.Elapsed.TotalMilliseconds / ticks, (after - before) / (double)ticks, cpuMs);
}

static double Median(List<double> values)
{
    var s = values.Order().ToList();
    return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
}

internal static partial class Program
{
    private const int WarmTicks = 1200;
}
