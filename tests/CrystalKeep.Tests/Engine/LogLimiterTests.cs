/*
 * Feeds lines to a LogLimiter that writes into a plain list, then compares the list with the
 * expected text. The direct runs end with Flush, since a repeat count still pending at the end
 * comes out there. The last test goes through the engine's own log and then calls Cut directly.
 */
using CrystalKeep.Platform;

namespace CrystalKeep.Tests.Engine;

public class LogLimiterTests
{
    [Theory]
    [InlineData(new[] { "a", "a", "a", "b" }, new[] { "a", "... 2 more like this", "b" })]
    [InlineData(new[] { "a", "b", "a", "b" }, new[] { "a", "b", "a", "b" })]
    [InlineData(new[] { "a", "a" }, new[] { "a", "... 1 more like this" })] // the count comes out on flush
    public void Back_to_back_repeats_collapse_into_a_count(string[] written, string[] expected)
    {
        var lines = new List<string>();
        var limiter = new LogLimiter(lines.Add);
        foreach (var w in written) limiter.Write(w);
        limiter.Flush();
        Assert.Equal(expected, lines);
    }

    [Fact]
    public void A_long_run_reports_every_thousand_and_a_flood_stays_small()
    {
        var lines = new List<string>();
        var limiter = new LogLimiter(lines.Add);
        // The first write comes out as itself and leaves 32,974 repeats: 32 reports of 1,000 and a
        // last one of 974 from the flush, so 1 + 32 + 1 = 34 lines.
        for (var i = 0; i < 32_975; i++) limiter.Write("preferences: could not save (No space left on device)");
        limiter.Flush();

        Assert.Equal(34, lines.Count);
        Assert.Equal("... 1,000 more like this", lines[1]);
        Assert.Equal("... 974 more like this", lines[^1]);
    }

    [Fact]
    public void A_refused_5_MB_link_is_logged_cut_and_says_how_much_was_left_out()
    {
        using var engine = new CrystalKeep.Platform.Engine();
        var address = "javascript:" + new string('x', 5 * 1024 * 1024);

        Assert.False(engine.Links.Open(address));

        var line = Assert.Single(engine.Log.Lines);
        Assert.True(line.Length < 500, $"{line.Length} characters logged");
        Assert.StartsWith("link refused", line);
        Assert.Contains("more characters)", line);
        // Text exactly at the limit stays whole; one character over already gets the suffix, in
        // the singular.
        Assert.Equal("ab", LogLimiter.Cut("ab", 2));
        Assert.Equal("ab... (1 more character)", LogLimiter.Cut("abc", 2));
    }
}
