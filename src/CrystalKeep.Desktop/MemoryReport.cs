using System.Diagnostics;
using System.Globalization;
using CrystalKeep.Platform;

namespace CrystalKeep.Desktop;

/// <summary>
/// With CRYSTALKEEP_MEMORY_REPORT set, one line on standard error every few seconds: the scene, the managed heap,
/// and what the caches of textures, glyphs and sounds hold, beside the resident set. A soak that sees memory grow
/// tells from these lines which of them grew.
/// </summary>
public sealed class MemoryReport(Action<string> log)
{
    public static readonly bool Enabled = Environment.GetEnvironmentVariable("CRYSTALKEEP_MEMORY_REPORT") is { Length: > 0 };

    private static readonly TimeSpan Every = TimeSpan.FromSeconds(5);
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private TimeSpan next = TimeSpan.Zero;

    public void Frame(Engine engine, Renderer? renderer, MemoryTrim trim)
    {
        if (clock.Elapsed < next) return;
        next = clock.Elapsed + Every;
        var info = GC.GetGCMemoryInfo();
        var sound = engine.Audio.Output as MonoGameSoundOutput;
        log(string.Create(CultureInfo.InvariantCulture,
            $"memory: {clock.Elapsed.TotalSeconds:0}s scene {engine.Scenes.ActiveIndex}, rss {ResidentKb() / 1024} MB, " +
            $"heap {GC.GetTotalMemory(false) >> 20} MB (committed {info.TotalCommittedBytes >> 20} MB), " +
            $"textures {renderer?.Textures.Count ?? 0} ({renderer?.Textures.PageCount ?? 0} pages), glyph pages {renderer?.GlyphPages ?? 0}, " +
            $"sounds {sound?.EffectCount ?? 0}, objects {engine.AllObjects().Count()}, " +
            $"collections {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)} (young-generation room {Gen0Budget}), " +
            $"trims {trim.Trims} (last {trim.LastTook.TotalMilliseconds:0} ms)"));
    }

    private static string Gen0Budget =>
        GC.GetConfigurationVariables().TryGetValue("GCGen0MaxBudget", out var v) ? $"{Convert.ToInt64(v, CultureInfo.InvariantCulture) >> 20} MB" : "the collector's own";

    private static long ResidentKb()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
        }
        catch (IOException)
        {
        }
        return 0;
    }
}
