using System.Globalization;

namespace CrystalKeep.Platform;

/// <summary>
/// Keeps a log readable whatever the game throws at it: a long line is cut, and a line repeated back to back is
/// written once, followed by "... N more like this" when something else comes, at every 1,000 repeats, or on
/// <see cref="Flush"/>.
/// </summary>
public sealed class LogLimiter
{
    /// <summary>Longest line written whole.</summary>
    public const int MaxLineLength = 400;

    /// <summary>A run of repeats is reported at least this often.</summary>
    public const int RepeatReport = 1000;

    private readonly Action<string> sink;
    private readonly object gate = new();
    private string? last;
    private int repeats;

    public LogLimiter(Action<string> sink) => this.sink = sink;

    public void Write(string line)
    {
        line = Cut(line);
        lock (gate)
        {
            if (line == last)
            {
                if (++repeats >= RepeatReport) ReportRepeats();
                return;
            }
            ReportRepeats();
            last = line;
            sink(line);
        }
    }

    /// <summary>Writes the count of repeats not yet reported.</summary>
    public void Flush()
    {
        lock (gate) ReportRepeats();
    }

    private void ReportRepeats()
    {
        if (repeats == 0) return;
        sink($"... {repeats.ToString("N0", CultureInfo.InvariantCulture)} more like this");
        repeats = 0;
    }

    /// <summary>The line itself when short; else its start and how much was left out.</summary>
    public static string Cut(string line, int max = MaxLineLength)
    {
        if (line.Length <= max) return line;
        var keep = max;
        if (char.IsHighSurrogate(line[keep - 1])) keep--;
        var left = line.Length - keep;
        return $"{line[..keep]}... ({left.ToString("N0", CultureInfo.InvariantCulture)} more character{(left == 1 ? "" : "s")})";
    }
}
