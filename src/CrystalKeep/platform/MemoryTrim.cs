using System.Diagnostics;
using System.Runtime;
using System.Runtime.InteropServices;

namespace CrystalKeep.Platform;

/// <summary>
/// A scene left behind is garbage all at once: its objects, and its art in the large-object heap, which only a
/// full collection takes back. Without one, the heap keeps the room of every scene visited and the resident set
/// climbs in steps. So a moment after each scene change (a pause the player already sees) one full, compacting
/// collection runs and hands the free memory back to the system. Big pictures painted anew within a scene (a
/// menu page shown again after its texture was let go) leave the same kind of garbage: when the heap has grown
/// well past what the last full collection kept, one more runs, at most every <see cref="MinGap"/>. The C
/// library's heap (where the graphics driver keeps textures) is handed back at the same moments.
/// </summary>
public sealed class MemoryTrim
{
    /// <summary>Frames after a change: the new scene's own start-up is done, and its set-up garbage goes too.</summary>
    public const int FramesAfterChange = 3;

    /// <summary>How far the heap may grow past what the last full collection kept before another one runs.</summary>
    public const long Headroom = 64L << 20;

    public static readonly TimeSpan MinGap = TimeSpan.FromSeconds(10);
    private static readonly TimeSpan CheckEvery = TimeSpan.FromSeconds(2);

    private readonly Func<TimeSpan> now;
    private readonly Func<long> held;
    private readonly Func<long> collect;
    private int scene = int.MinValue;
    private int framesSinceChange = -1;
    private long kept;
    private TimeSpan lastTrim = -MinGap, nextCheck;

    /// <param name="clock">wall time; a stopwatch from now by default</param>
    /// <param name="held">bytes the heap holds, garbage included; the collector's own figures by default</param>
    /// <param name="collect">the full collection, returning what it kept; the real one by default</param>
    public MemoryTrim(Func<TimeSpan>? clock = null, Func<long>? held = null, Func<long>? collect = null)
    {
        var watch = Stopwatch.StartNew();
        now = clock ?? (() => watch.Elapsed);
        this.held = held ?? (static () => Math.Max(GC.GetTotalMemory(false), GC.GetGCMemoryInfo().TotalCommittedBytes));
        this.collect = collect ?? Collect;
    }

    /// <summary>Full collections made so far, and how long the last one took.</summary>
    public int Trims { get; private set; }

    public TimeSpan LastTook { get; private set; }

    /// <summary>Once a frame, after the engine advanced.</summary>
    public void Frame(Engine engine) => Frame(engine.Scenes.ActiveIndex);

    internal void Frame(int activeScene)
    {
        if (activeScene != scene)
        {
            scene = activeScene;
            framesSinceChange = 0;
            return;
        }
        if (framesSinceChange >= 0 && ++framesSinceChange >= FramesAfterChange)
        {
            framesSinceChange = -1;
            Trim();
            return;
        }
        var t = now();
        if (framesSinceChange >= 0 || t < nextCheck) return;
        nextCheck = t + CheckEvery;
        if (held() > kept + Headroom && t - lastTrim >= MinGap) Trim();
    }

    private void Trim()
    {
        var start = now();
        kept = collect();
        lastTrim = now();
        LastTook = lastTrim - start;
        Trims++;
    }

    private static long Collect()
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        if (OperatingSystem.IsLinux()) Native(() => MallocTrim(0));
        return GC.GetTotalMemory(false);
    }

    /// <summary>
    /// Before anything big is allocated: blocks of a quarter megabyte and more (textures in a software renderer)
    /// get pages of their own, which go back to the system when freed. Left to itself, the C library raises that
    /// size to the largest block freed so far, so after the first big texture is let go the next ones land in
    /// its heap, where freed room is kept and fragments.
    /// </summary>
    public static void KeepBigBlocksApart()
    {
        const int MmapThreshold = -3; // M_MMAP_THRESHOLD
        if (OperatingSystem.IsLinux()) Native(() => MallOpt(MmapThreshold, 256 * 1024));
    }

    private static void Native(Func<int> call)
    {
        try
        {
            call();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another C library: it keeps its own ways.
        }
    }

    [DllImport("libc", EntryPoint = "mallopt")]
    private static extern int MallOpt(int param, int value);

    [DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int MallocTrim(nuint pad);
}
