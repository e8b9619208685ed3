namespace CrystalKeep.Tests.Desktop;

/// <summary>
/// Whether a resident set sampled over a run levels off. The first third is warm-up (caches fill, scenes are seen
/// for the first time); after it, the peak of the last part may not climb past that of the middle part, and the
/// trend may not keep rising. Each sample is first taken as the median of it and its neighbours, so the moment a
/// scene's start-up lifts memory (until the collection after the change) does not count as growth.
/// </summary>
public static class LevelOff
{
    public const double MaxRiseMbPerMinute = 4;
    public const double PeakRise = 0.05;
    public const double PeakSlackMb = 24;

    /// <summary>Null when the series levels off, else why not.</summary>
    public static string? Check(IReadOnlyList<(double Seconds, double Mb)> samples)
    {
        if (samples.Count < 12) return $"only {samples.Count} samples: too short a run to tell";
        var smooth = samples.Select((s, i) =>
            (s.Seconds, Mb: Median(samples.Skip(Math.Max(0, i - 2)).Take(i < 2 ? i + 3 : 5).Select(n => n.Mb)))).ToList();
        var settled = smooth.Skip(smooth.Count / 3).ToList();
        var middle = settled.Take(settled.Count / 2).Max(s => s.Mb);
        var end = settled.Skip(settled.Count / 2).Max(s => s.Mb);
        if (end > middle * (1 + PeakRise) + PeakSlackMb) return $"the peak rose from {middle:0} MB to {end:0} MB";
        var perMinute = TheilSen(settled) * 60;
        if (perMinute > MaxRiseMbPerMinute) return $"still rising by {perMinute:0.0} MB a minute";
        return null;
    }

    /// <summary>The median of the slopes between every two samples: one jump or dip barely moves it.</summary>
    private static double TheilSen(List<(double Seconds, double Mb)> s)
    {
        var slopes = new List<double>();
        for (var i = 0; i < s.Count; i++)
            for (var j = i + 1; j < s.Count; j++)
                if (s[j].Seconds > s[i].Seconds) slopes.Add((s[j].Mb - s[i].Mb) / (s[j].Seconds - s[i].Seconds));
        return Median(slopes);
    }

    private static double Median(IEnumerable<double> values)
    {
        var v = values.Order().ToList();
        return v.Count % 2 == 1 ? v[v.Count / 2] : (v[v.Count / 2 - 1] + v[v.Count / 2]) / 2;
    }
}

public class LevelOffTests
{
    /// <summary>Series of a 5-minute run sampled every 5 s: seconds to megabytes, with a little noise.</summary>
    public static TheoryData<string, Func<double, double>, bool> Runs => new()
    {
        { "warm-up, then flat with jitter", t => Math.Min(300, 125 + 3 * t) + 6 * Math.Sin(t), true },
        { "flat with scene start-up spikes", t => 290 + (t % 60 < 5 ? 70 : 0) + 4 * Math.Sin(t), true },
        { "a steady leak of 18 MB a minute", t => 209 + 0.3 * t + 4 * Math.Sin(t), false },
        { "steps up with new scenes", t => 326 + 30 * Math.Floor(t / 80), false },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void A_series_levels_off_or_says_why_not(string _, Func<double, double> mb, bool levelsOff)
    {
        var samples = Enumerable.Range(0, 61).Select(i => (Seconds: 5.0 * i, Mb: mb(5.0 * i))).ToList();
        var why = LevelOff.Check(samples);
        Assert.True((why == null) == levelsOff, why ?? "said it levels off");
    }
}
