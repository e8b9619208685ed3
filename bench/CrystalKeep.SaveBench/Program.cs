/*
 * Measures the preference store in two rounds that share one temporary folder. The first fills a
 * small record and times its saves as a baseline; the second starts a new store on a fresh copy of
 * the generated huge file in each run, records that start, then times saves through the same
 * helper. Each run adds one figure to each list, and the table is printed from the medians of
 * those lists. The folder goes away in the finally block, also when a run throws.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using CrystalKeep.Bench;
using CrystalKeep.Platform;

// What a progress file of 100 MB of unknown keys costs: the start that reads it, every save after it on the frame
// thread, and the memory both take, beside the saves of an ordinary record. Each row prints measured / goal / ratio;
// times are medians.
// Usage: dotnet run -c Release --project bench/CrystalKeep.SaveBench [mb=100] [saves=31] [runs=3]
BenchArgs.UseInvariantCulture();
int Arg(string name, int fallback) => BenchArgs.Int(args, name, fallback);
var megabytes = Arg("mb", 100);
var saves = Arg("saves", 31);
var runs = Arg("runs", 3);

var dir = Directory.CreateTempSubdirectory("crystalkeep-savebench-");
try
{
    var path = Path.Combine(dir.FullName, "prefs.txt");
    var huge = Path.Combine(dir.FullName, "huge.txt");
    // Written once and copied for each run, since the store under test works on its own path.
    WriteHugeFile(huge, megabytes);

    // The ordinary record first, as the game writes it.
    var ordinary = new List<double>();
    var ordinaryBytes = new List<double>();
    using (var store = new PreferenceStore(path, _ => { }))
    {
        for (var i = 0; i < 33; i++) store.SetInt($"Key{i:00}", i * 1000);
        // Puts the 33 new keys on disk before timing, so the first timed save does not carry them.
        store.Flush();
        for (var r = 0; r < runs; r++)
        {
            var (ms, bytes) = TimeSaves(store, saves);
            ordinary.Add(ms);
            ordinaryBytes.Add(bytes);
        }
    }

    var loadMs = new List<double>();
    var loadCpu = new List<double>();
    var loadBytes = new List<double>();
    var heapAfterLoad = new List<double>();
    var hugeSave = new List<double>();
    var hugeSaveBytes = new List<double>();
    var kept = 0;
    long fileAfter = 0;
    for (var r = 0; r < runs; r++)
    {
        // The pattern also takes files the store left beside its own, so each run starts alike;
        // huge.txt does not match it and survives.
        foreach (var f in Directory.GetFiles(dir.FullName, "prefs.txt*")) File.Delete(f);
        File.Copy(huge, path);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // The second collection frees what the finalizers let go, so garbage of the previous run
        // weighs less on this one.
        GC.Collect();
        var before = GC.GetAllocatedBytesForCurrentThread();
        var cpu = CpuClock.ThreadSeconds();
        var watch = Stopwatch.StartNew();
        // Disposed at the end of each pass, before the next pass deletes its files.
        using var store = new PreferenceStore(path, _ => { });
        watch.Stop();
        loadMs.Add(watch.Elapsed.TotalMilliseconds);
        loadCpu.Add((CpuClock.ThreadSeconds() - cpu) * 1000);
        loadBytes.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        // The store is still in use below, so what it holds counts as live memory here.
        heapAfterLoad.Add(GC.GetTotalMemory(forceFullCollection: true));
        kept = store.Snapshot().Count;
        store.SetInt("Crystals", 777);
        var (ms, bytes) = TimeSaves(store, saves);
        hugeSave.Add(ms);
        hugeSaveBytes.Add(bytes);
        fileAfter = new FileInfo(path).Length;
    }
    // The peak belongs to the whole process, including the ordinary saves and the writing of the
    // huge file.
    var peakMb = PeakResidentKb() / 1024.0;

    Console.WriteLine($"file of {megabytes} MB of unknown keys ({new FileInfo(huge).Length / 1e6:0.0} MB); {kept} entries kept; " +
        $"the file after a save: {fileAfter / 1024.0:0} KB; medians of {runs} runs of {saves} saves");
    Row.Print([
        new Row("Save after the huge file (frame thread)", Median(hugeSave), 16, "ms", $"ordinary record: {Median(ordinary):0.00} ms"),
        new Row("Managed allocation per save, huge file", Median(hugeSaveBytes) / 1024, 512, "KB", $"ordinary record: {Median(ordinaryBytes) / 1024:0.0} KB"),
        new Row("Start reading the huge file", Median(loadMs), 1000, "ms", $"cpu {Median(loadCpu):0} ms, with the copy kept aside"),
        new Row("Managed allocation of that start", Median(loadBytes) / (1 << 20), 16, "MB"),
        new Row("Managed heap after that start", Median(heapAfterLoad) / (1 << 20), 16, "MB"),
        new Row("Peak resident set of the whole run", peakMb, 200, "MB"),
    ]);
}
finally
{
    dir.Delete(recursive: true);
}

// Returns the median time of Flush alone, but the mean allocation of the whole loop, SetInt
// included. Only this thread's allocations count.
static (double Ms, double Bytes) TimeSaves(PreferenceStore store, int count)
{
    var times = new List<double>();
    var before = GC.GetAllocatedBytesForCurrentThread();
    for (var i = 0; i < count; i++)
    {
        store.SetInt("Crystals", i);
        var watch = Stopwatch.StartNew();
        store.Flush();
        times.Add(watch.Elapsed.TotalMilliseconds);
    }
    return (Median(times), (GC.GetAllocatedBytesForCurrentThread() - before) / (double)count);
}

static void WriteHugeFile(string path, int megabytes)
{
    using var w = new StreamWriter(path, false, new UTF8Encoding(false), 1 << 20);
    w.Write("# CrystalKeep preferences: one key=value per line, values are 32-bit integers; the last line ends the file\n");
    w.Write("Crystals=777\nLevelCompleted=12\n");
    // Widened to long before the shift, so 2048 or more does not overflow an int. 100 gives
    // 104,857,600 bytes, which the summary shows as about 104.9 MB.
    long limit = (long)megabytes << 20;
    for (long i = 0, written = 0; written < limit; i++)
    {
        var line = $"unknown.key.{i}=1\n";
        w.Write(line);
        // Characters equal bytes here because the line is plain ASCII: the first,
        // "unknown.key.0=1" with its newline, adds 16.
        written += line.Length;
    }
    w.Write("# end\n");
}

static long PeakResidentKb()
{
    // Without this Linux file the peak is reported as 0.
    if (!File.Exists("/proc/self/status")) return 0;
    foreach (var line in File.ReadLines("/proc/self/status"))
        if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
            return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
    return 0;
}

static double Median(List<double> values)
{
    // Sorts a copy, so the caller's list keeps its order. The list must not be empty. 3, 1, 2
    // gives 2, and 4, 1, 3, 2 gives 2.5.
    var s = values.Order().ToList();
    return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
}
