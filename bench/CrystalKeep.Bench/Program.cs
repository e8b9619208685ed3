using System.Diagnostics;
using CrystalKeep.Bench;
using CrystalKeep.Scenes;

// The cost of a battle tick in the crowded field of the real arcade 9 hard scene (450 walking enemies, 40 towers of
// every kind), beside a bare struct-array kernel doing the same work in the same process. Each row prints
// measured / goal / ratio. The crowd and the kernel are timed in short blocks taken in turn (which of the two goes
// first alternates), so that a busy stretch of the machine falls on both alike; each figure is the median over the
// blocks, and the ratio is the median of the blocks' own ratios. The light field of the growth row and the crowd
// are timed in phases taken in turn (one battle runs at a time), so a slow spell of the machine falls on both too.
// Usage: dotnet run -c Release --project bench/CrystalKeep.Bench [blocks=61] [ticks=100] [phases=5] [gc-ticks=10000]
BenchArgs.UseInvariantCulture();
int Arg(string name, int fallback) => BenchArgs.Int(args, name, fallback);
var blocks = Math.Max(1, Arg("blocks", 61));
var ticks = Math.Max(1, Arg("ticks", 100));
var phases = Math.Clamp(Arg("phases", 5), 1, blocks);
var gcTicks = Arg("gc-ticks", 10_000);

var rows = new List<Row>();

// The growth row's light field is a tenth of the heavy one at its density: 45 enemies and the 4 towers the heavy
// field places on the middle tenth of the road, walking that tenth round and round, so each walker meets as many
// areas as in the heavy field. The same counts spread over the whole road (a tenth of the walkers passing a
// tenth of the areas, a hundredth of the meetings) are timed at the end, for the figure as first measured.
var tenthOptions = new HeavyFieldOptions { Enemies = 45, Towers = 4, From = 0.45f, To = 0.55f };
var light = new Timings();
var crowd = new Timings();
var phaseGrowth = new List<double>();
var phaseCpuGrowth = new List<double>();
long allocated = 0;
HeavyField? heavy = null;
Kernel? kernel = null;
LightField.Result tenth = default;
for (var p = 0; p < phases; p++)
{
    var share = blocks / phases + (p < blocks % phases ? 1 : 0);
    var (lightFrom, crowdFrom) = (light.Ms.Count, crowd.Ms.Count);
    // Which of the two goes first alternates from phase to phase; each field is built once the other is gone.
    if (p % 2 == 1) CrowdPhase(share, false);
    heavy?.Dispose();
    heavy = null;
    tenth = LightField.Time(tenthOptions, share, ticks, light, first: p == 0);
    if (p % 2 == 0) CrowdPhase(share, p == 0);
    phaseGrowth.Add(Median(crowd.Ms[crowdFrom..]) / Median(light.Ms[lightFrom..]));
    phaseCpuGrowth.Add(Median(crowd.Cpu[crowdFrom..]) / Median(light.Cpu[lightFrom..]));
}
if (heavy == null) CrowdPhase(0, false);

// One phase of the crowd: built anew (the same seed gives the same field), settled, then timed block by block in
// turn with its kernel. The field is kept for what follows the phase.
void CrowdPhase(int count, bool first)
{
    heavy?.Dispose();
    heavy = HeavyField.Build(new HeavyFieldOptions());
    // The crowd settles first (shots in the air, every pair met once) and the kernel starts from the settled field;
    // then both run together until the JIT has nothing more to compile, so neither is timed on its first, quick code.
    Warm.UntilCompiled(heavy.Tick, first);
    kernel = Kernel.FromField(heavy);
    var (h0, k0) = (heavy, kernel);
    Warm.UntilCompiled(() =>
    {
        h0.Tick();
        k0.Tick();
    }, first);
    for (var b = 0; b < count; b++)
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
        crowd.Add(h, k);
        crowd.Shots.Add(heavy.LiveShots);
    }
}

var tick = Median(crowd.Ms);
var kernelTick = Median(crowd.KernelMs);
Console.WriteLine($"heavy field: {heavy!.LiveEnemies} walking enemies, {heavy.Towers.Count} towers, {Median(crowd.Shots):0} live shots " +
    $"(median of {crowd.Ms.Count} blocks of {ticks} ticks in {phases} phases), {heavy.Host.Engine.Physics.LastOverlaps} overlapping pairs of " +
    $"{heavy.Host.Engine.Physics.LastPairTests} tested; kernel: {kernel!.Describe()}");
Console.WriteLine($"light field: {tenth.Enemies} walking enemies, {tenth.Towers} towers on the middle tenth of the road, walking it " +
    $"round and round (the heavy field's density), {tenth.Overlaps} overlapping pairs; growth by phase {Quartiles(phaseGrowth)} (quartiles), " +
    $"pooled {tick / Median(light.Ms):0.00}x");
Console.WriteLine($"heavy battle {heavy.Battle.currentState}, " +
    $"{heavy.Battle.totalEscaped}/{heavy.Battle.HowManyLifPoints} escaped; kernel blocks {Quartiles(crowd.KernelMs)} ms per tick, " +
    $"ratio {Quartiles(crowd.Ratios)} (quartiles)");
var tickCpu = Median(crowd.Cpu);
rows.Add(new Row("Heaviest tick (450 enemies, 40 towers)", tick, 0.33, "ms", $"cpu {tickCpu:0.000} ms"));
rows.Add(new Row("Same tick / bare struct-array kernel", Median(crowd.Ratios), 8, "x",
    $"kernel {kernelTick:0.0000} ms; by cpu {Median(crowd.CpuRatios):0.00}x"));
rows.Add(new Row("Growth: tick(450, 40) / tick(45, 4) same density", Median(phaseGrowth), 12, "x",
    $"median of {phases} phases; light tick {Median(light.Ms):0.0000} ms; by cpu {Median(phaseCpuGrowth):0.00}x; " +
    $"the kernel's own {kernelTick / Median(light.KernelMs):0.0}x"));
rows.Add(new Row("Managed allocation per heavy tick", allocated / (double)(crowd.Ms.Count * ticks) / 1024, 2, "KB"));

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
var sparseTimes = new Timings();
var sparse = LightField.Time(new HeavyFieldOptions { Enemies = 45, Towers = 4 }, blocks, ticks, sparseTimes, first: true);
Console.WriteLine($"sparse light field: {sparse.Enemies} walking enemies, {sparse.Towers} towers over the whole road (a tenth of " +
    $"the heavy field's density), {sparse.Overlaps} overlapping pairs: {Median(sparseTimes.Ms):0.0000} ms per tick, growth to the " +
    $"heavy tick {tick / Median(sparseTimes.Ms):0.0}x (the kernel's own {kernelTick / Median(sparseTimes.KernelMs):0.0}x)");

// The drawn frame of the same field is measured under a window; its row is printed by the drawing benchmark.
Row.Print(rows);

static double Median(IEnumerable<double> values)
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

/// <summary>What a field's blocks measured, each beside the same field's kernel.</summary>
internal sealed class Timings
{
    public List<double> Ms { get; } = new();
    public List<double> Cpu { get; } = new();
    public List<double> KernelMs { get; } = new();
    public List<double> KernelCpu { get; } = new();
    public List<double> Ratios { get; } = new();
    public List<double> CpuRatios { get; } = new();
    public List<double> Shots { get; } = new();

    public void Add((double Ms, double CpuMs) field, (double Ms, double CpuMs) kernel)
    {
        Ms.Add(field.Ms);
        Cpu.Add(field.CpuMs);
        KernelMs.Add(kernel.Ms);
        KernelCpu.Add(kernel.CpuMs);
        Ratios.Add(field.Ms / kernel.Ms);
        CpuRatios.Add(field.CpuMs / kernel.CpuMs);
    }
}

internal static class LightField
{
    public readonly record struct Result(int Enemies, int Towers, int Overlaps);

    /// <summary>A light field built, settled and timed in blocks, each beside the same field's kernel.</summary>
    public static Result Time(HeavyFieldOptions options, int blocks, int ticks, Timings into, bool first)
    {
        using var light = HeavyField.Build(options);
        Warm.UntilCompiled(light.Tick, first);
        // The kernel of the light field too, for how much the work itself grows with the field.
        var kernel = Kernel.FromField(light);
        Warm.UntilCompiled(kernel.Tick, first);
        for (var b = 0; b < blocks; b++)
        {
            var m = global::Time.Block(light.Tick, ticks);
            into.Add(m, global::Time.Block(kernel.Tick, ticks));
        }
        return new Result(light.LiveEnemies, light.Towers.Count, light.Host.Engine.Physics.LastOverlaps);
    }
}

internal static class Warm
{
    /// <summary>
    /// Runs the work until the JIT has compiled nothing new for half a second of wall time, and for at least a
    /// second in all (at most ten). Counting ticks is not enough: the runtime waits a moment before it compiles hot
    /// code again with what it has watched, so a light tick looks settled long before it is. A field built again
    /// runs code compiled already and needs only to settle: a quarter of a second, a quarter quiet.
    /// </summary>
    public static void UntilCompiled(Action tick, bool first = true)
    {
        var least = first ? 1.0 : 0.25;
        var watch = Stopwatch.StartNew();
        var compiled = System.Runtime.JitInfo.GetCompiledMethodCount();
        var lastCompile = 0.0;
        while (watch.Elapsed.TotalSeconds < 10)
        {
            for (var i = 0; i < 100; i++) tick();
            var now = watch.Elapsed.TotalSeconds;
            var count = System.Runtime.JitInfo.GetCompiledMethodCount();
            if (count != compiled) (compiled, lastCompile) = (count, now);
            if (now >= least && now - lastCompile >= (first ? 0.5 : 0.25)) return;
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
