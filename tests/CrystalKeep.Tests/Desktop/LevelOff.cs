namespace CrystalKeep.Tests.Desktop;

/// <summary>
/// Whether a resident set sampled over a run levels off. The first third is warm-up (caches fill, scenes are seen
/// for the first time); the rest is split in two, and the peak of the later half may not climb past any before it.
/// Each sample is first taken as the median of it and its neighbours, so the moment a scene's start-up lifts memory (until the collection after the change) does not
/// count as growth. Which scene the random clicks leave up moves the level by tens of megabytes (the menu holds more
/// than a battle), so the typical level is judged by how it climbs over the whole settled part: the median slope
/// between every two samples may not pass <see cref="ClimbMbPerMinute"/>, half the rate of the leak once seen.
/// </summary>
public static class LevelOff
{
    public const double Rise = 0.05;
    public const double PeakSlackMb = 24;
    public const double ClimbMbPerMinute = 9;

    /// <summary>Null when the series levels off, else why not.</summary>
    public static string? Check(IReadOnlyList<(double Seconds, double Mb)> samples)
    {
        if (samples.Count < 12) return $"only {samples.Count} samples: too short a run to tell";
        var smooth = samples.Select((_, i) => Median(samples.Skip(Math.Max(0, i - 2)).Take(i < 2 ? i + 3 : 5).Select(n => n.Mb))).ToList();
        var settled = smooth.Skip(smooth.Count / 3).ToList();
        var earlier = settled.Take(settled.Count / 2).ToList();
        var later = settled.Skip(settled.Count / 2).ToList();
        // Peaks come with scene start-ups, the warm-up's among them: the later half's may not pass all before it.
        var before = smooth.Take(smooth.Count - later.Count).Max();
        if (later.Max() > before * (1 + Rise) + PeakSlackMb) return $"the peak rose from {before:0} MB to {later.Max():0} MB";
        var climb = Climb(samples.Skip(samples.Count / 3).Select(n => n.Seconds).ToList(), settled);
        if (climb > ClimbMbPerMinute)
            return $"it keeps climbing, {climb:0.#} MB a minute (the typical level went from {Median(earlier):0} MB to {Median(later):0} MB)";
        return null;
    }

    /// <summary>The median of the slopes between every two samples, in megabytes a minute: outliers do not move it.</summary>
    private static double Climb(IReadOnlyList<double> seconds, IReadOnlyList<double> mb)
    {
        var slopes = new List<double>();
        for (var i = 0; i < mb.Count; i++)
            for (var j = i + 1; j < mb.Count; j++)
                if (seconds[j] > seconds[i]) slopes.Add((mb[j] - mb[i]) / (seconds[j] - seconds[i]) * 60);
        return slopes.Count == 0 ? 0 : Median(slopes);
    }

    private static double Median(IEnumerable<double> values)
    {
        var v = values.Order().ToList();
        return v.Count % 2 == 1 ? v[v.Count / 2] : (v[v.Count / 2 - 1] + v[v.Count / 2]) / 2;
    }
}

public class LevelOffTests
{
    /// <summary>Series of a 7-minute run sampled every 5 s: seconds to megabytes, with a little noise.</summary>
    public static TheoryData<string, Func<double, double>, bool> Runs => new()
    {
        { "warm-up, then flat with jitter", t => Math.Min(300, 125 + 3 * t) + 6 * Math.Sin(t), true },
        { "flat with scene start-up spikes", t => 290 + (t % 60 < 5 ? 70 : 0) + 4 * Math.Sin(t), true },
        { "a steady leak of 18 MB a minute", t => 209 + 0.3 * t + 4 * Math.Sin(t), false },
        { "jitter of 40 MB over a flat level", t => 250 + 40 * Math.Sin(0.37 * t) * Math.Cos(0.05 * t), true },
        { "steps up with new scenes", t => 326 + 30 * Math.Floor(t / 80), false },
        // The later half happened to stay on the menu, which holds ~30 MB more than a battle.
        { "battle and menu levels, the menu later", t => (t > 300 ? 272 : 240) + 12 * Math.Sin(0.7 * t), true },
        { "a slow leak of 12 MB a minute under scene jitter", t => 220 + 0.2 * t + 20 * Math.Sin(0.7 * t), false },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void A_series_levels_off_or_says_why_not(string _, Func<double, double> mb, bool levelsOff)
    {
        var samples = Enumerable.Range(0, 85).Select(i => (Seconds: 5.0 * i, Mb: mb(5.0 * i))).ToList();
        var why = LevelOff.Check(samples);
        Assert.True((why == null) == levelsOff, why ?? "said it levels off");
    }
}
