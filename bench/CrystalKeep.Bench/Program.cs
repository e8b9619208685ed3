using System.Diagnostics;
using CrystalKeep.Bench;
using CrystalKeep.Scenes;

// The cost of a battle tick in the crowded field of the real arcade 9 hard scene (450 walking enemies, 40 towers of
// every kind), beside a bare struct-array kernel doing the same work in the same process. Each row prints
// measured / goal / ratio. The crowd and the kernel are timed in short blocks taken in turn (which of the two goes
// first alternates), so that a busy stretch of the machine falls on both alike; each figure is the median over the
// blocks, and the ratio is the median of the blocks' own ratios.
// Usage: dotnet run -c Release --project bench/CrystalKeep.Bench [blocks=61] [ticks=100] [gc-ticks=10000]
BenchArgs.UseInvariantCulture();
int Arg(string name, int fallback) => BenchArgs.Int(args, name, fallback);
var blocks = Math.Max(1, Arg("blocks", 61));
var ticks = Math.Max(1, Arg("ticks", 100));
var gcTicks = Arg("gc-ticks", 10_000);

var rows = new List<Row>();

// ---- the light field first (one battle runs at a time: the game keeps its battle controller in a class field).
// The growth row's light field is a tenth of the heavy one at its density: 45 enemies and the 4 towers the heavy
// field places on the middle tenth of the road, walking that tenth round and round, so each walker meets as many
// areas as in the heavy field. The same counts spread over the whole road (a tenth of the walkers passing a
// tenth of the areas, a hundredth of the meetings) are timed at the end, for the figure as first measured.
var tenth = LightField.Time(new HeavyFieldOptions { Enemies = 45, Towers = 4, From = 0.45f, To = 0.55f }, blocks, ticks);
var (lightMs, lightCpu, lightKernelMs) = (tenth.Ms, tenth.Cpu, tenth.KernelMs);
var (lightEnemies, lightTowers) = (tenth.Enemies, tenth.Towers);

// ---- the heavy field and the kernel, block by block in turn
var heavy = HeavyField.Build(new HeavyFieldOptions());
// The crowd settles first (shots in the air, every pair met once) and the kernel starts from the settled field;
// then both run together until the JIT has nothing more to compile, so neither is timed on its first, quick code.
Warm.UntilCompiled(heavy.Tick);
var kernel = Kernel.FromField(heavy);
Warm.UntilCompiled(() =>
{
    heavy.Tick();
    kernel.Tick();
});
var heavyMs = new List<double>();
var heavyCpu = new List<double>();
var kernelMs = new List<double>();
var kernelCpu = new List<double>();
var ratios = new List<double>();
var cpuRatios = new List<double>();
var shots = new List<double>();
long allocated = 0;
for (var b = 0; b < blocks; b++)
{
    (double Ms, double CpuMs) h, k;
    var before = GC.GetAllocatedBytesForCurrentThread();
    if (b % 2 == 0)
    {
        h = Time.Block(heavy.Tick, ticks);
        allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        k = Time.Block(kernel.Tick, ticks);
    }
    else
    {
        k = Time.Block(kernel.Tick, ticks);
        before = GC.GetAllocatedBytesForCurrentThread();
        h = Time.Block(heavy.Tick, ticks);
        allocated += GC.GetAllocatedBytesForCurrentThread() - before;
    }
    heavyMs.Add(h.Ms);
    heavyCpu.Add(h.CpuMs);
    kernelMs.Add(k.Ms);
    kernelCpu.Add(k.CpuMs);
    ratios.Add(h.Ms / k.Ms);
    cpuRatios.Add(h.CpuMs / k.CpuMs);
    shots.Add(heavy.LiveShots);
}
var tick = Median(heavyMs);
var kernelTick = Median(kernelMs);
Console.WriteLine($"heavy field: {heavy.LiveEnemies} walking enemies, {heavy.Towers.Count} towers, {Median(shots):0} live shots " +
    $"(median of {blocks} blocks of {ticks} ticks), {heavy.Host.Engine.Physics.LastOverlaps} overlapping pairs of " +
    $"{heavy.Host.Engine.Physics.LastPairTests} tested; kernel: {kernel.Describe()}");
Console.WriteLine($"light field: {lightEnemies} walking enemies, {lightTowers} towers on the middle tenth of the road, walking it " +
    $"round and round (the heavy field's density), {tenth.Overlaps} overlapping pairs");
Console.WriteLine($"heavy battle {heavy.Battle.currentState}, " +
    $"{heavy.Battle.totalEscaped}/{heavy.Battle.HowManyLifPoints} escaped; kernel blocks {Quartiles(kernelMs)} ms per tick, " +
    $"ratio {Quartiles(ratios)} (quartiles)");
var (tickCpu, lightTickCpu) = (Median(heavyCpu), Median(lightCpu));
rows.Add(new Row("Heaviest tick (450 enemies, 40 towers)", tick, 0.33, "ms", $"cpu {tickCpu:0.000} ms"));
rows.Add(new Row("Same tick / bare struct-array kernel", Median(ratios), 8, "x",
    $"kernel {kernelTick:0.0000} ms; by cpu {Median(cpuRatios):0.00}x"));
rows.Add(new Row("Growth: tick(450, 40) / tick(45, 4) same density", tick / Median(lightMs), 12, "x",
    $"light tick {Median(lightMs):0.0000} ms; by cpu {tickCpu / lightTickCpu:0.00}x; the kernel's own {kernelTick / Median(lightKernelMs):0.0}x"));
rows.Add(new Row("Managed allocation per heavy tick", allocated / (double)(blocks * ticks) / 1024, 2, "KB"));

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

heavy.Dispose();

// ---- the light field's counts spread over the whole road, after the heavy field so that its timing is as before
var sparse = LightField.Time(new HeavyFieldOptions { Enemies = 45, Towers = 4 }, blocks, ticks);
Console.WriteLine($"sparse light field: {sparse.Enemies} walking enemies, {sparse.Towers} towers over the whole road (a tenth of " +
    $"the heavy field's density), {sparse.Overlaps} overlapping pairs: {Median(sparse.Ms):0.0000} ms per tick, growth to the " +
    $"heavy tick {tick / Median(sparse.Ms):0.0}x (the kernel's own {kernelTick / Median(sparse.KernelMs):0.0}x)");

// The drawn frame of the same field is measured under a window; its row is printed by the drawing benchmark.
Row.Print(rows);

static double Median(List<double> values)
{
    var s = values.Order().ToList();
    return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
}

static string Quartiles(List<double> values)
{
    var s = values.Order().ToList();
    string F(double v) => v >= 1 ? v.ToString("0.00") : v.ToString("0.0000");
    return $"{F(s[s.Count / 4])} / {F(s[s.Count / 2])} / {F(s[s.Count * 3 / 4])}";
}

internal static class LightField
{
    /// <summary>A light field timed in blocks, each beside the same field's kernel.</summary>
    public static (List<double> Ms, List<double> Cpu, List<double> KernelMs, int Enemies, int Towers, int Overlaps) Time(
        HeavyFieldOptions options, int blocks, int ticks)
    {
        var (ms, cpu, kernelMs) = (new List<double>(), new List<double>(), new List<double>());
        using var light = HeavyField.Build(options);
        Warm.UntilCompiled(light.Tick);
        // The kernel of the light field too, for how much the work itself grows with the field.
        var kernel = Kernel.FromField(light);
        Warm.UntilCompiled(kernel.Tick);
        for (var b = 0; b < blocks; b++)
        {
            var m = global::Time.Block(light.Tick, ticks);
            ms.Add(m.Ms);
            cpu.Add(m.CpuMs);
            kernelMs.Add(global::Time.Block(kernel.Tick, ticks).Ms);
        }
        return (ms, cpu, kernelMs, light.LiveEnemies, light.Towers.Count, light.Host.Engine.Physics.LastOverlaps);
    }
}

internal static class Warm
{
    /// <summary>
    /// Runs the work until the JIT has compiled nothing new for half a second of wall time, and for at least a
    /// second in all (at most ten). Counting ticks is not enough: the runtime waits a moment before it compiles hot
    /// code again with what it has watched, so a light tick looks settled long before it is.
    /// </summary>
    public static void UntilCompiled(Action tick)
    {
        var watch = Stopwatch.StartNew();
        var compiled = System.Runtime.JitInfo.GetCompiledMethodCount();
        var lastCompile = 0.0;
        while (watch.Elapsed.TotalSeconds < 10)
        {
            for (var i = 0; i < 100; i++) tick();
            var now = watch.Elapsed.TotalSeconds;
            var count = System.Runtime.JitInfo.GetCompiledMethodCount();
            if (count != compiled) (compiled, lastCompile) = (count, now);
            if (now >= 1 && now - lastCompile >= 0.5) return;
        }
    }
}

internal static class Time
{
    /// <summary>Wall and CPU milliseconds per tick over one block of ticks.</summary>
    public static (double Ms, double CpuMs) Block(Action tick, int ticks)
    {
        var cpu = CpuClock.ThreadSeconds();
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < ticks; i++) tick();
        watch.Stop();
        return (watch.Elapsed.TotalMilliseconds / ticks, (CpuClock.ThreadSeconds() - cpu) * 1000 / ticks);
    }
}
