/*
 * Gives the benchmarks their argument reader, their culture setting and a table printer. The
 * caller sets the culture first, because Row formats its figures with the current one.
 */
using System.Globalization;

namespace CrystalKeep.Bench;

/// <summary>The benchmarks' "name=value" arguments, and the invariant culture their printed figures use.</summary>
internal static class BenchArgs
{
    public static void UseInvariantCulture()
    {
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
    }

    public static int Int(string[] args, string name, int fallback) =>
        args.FirstOrDefault(a => a.StartsWith(name + "=", StringComparison.Ordinal)) is { } a
        && int.TryParse(a[(name.Length + 1)..], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : fallback;
}

/// <summary>One row of the table: what was measured against its goal (lower is better).</summary>
internal sealed record Row(string What, double Measured, double Goal, string Unit, string Note = "")
{
    public static void Print(IEnumerable<Row> rows)
    {
        Console.WriteLine();
        Console.WriteLine($"{"What",-44} {"measured",12} {"goal",10} {"ratio",7}  ");
        foreach (var r in rows)
        {
            // A zero goal has no ratio, so NaN is shown; the verdict still compares the raw
            // values. A NaN measurement fails that comparison and reads OVER.
            var ratio = r.Goal == 0 ? double.NaN : r.Measured / r.Goal;
            var verdict = r.Measured <= r.Goal ? "ok" : "OVER";
            Console.WriteLine($"{r.What,-44} {Format(r.Measured) + r.Unit,12} {"<= " + Format(r.Goal) + r.Unit,10} {ratio,7:0.00}  {verdict}  {r.Note}");
        }
    }

    /// <summary>
    /// Keeps about three digits: 123.4 prints as 123, 12.34 as 12.3 and 1.5 as 1.500.
    /// </summary>
    private static string Format(double v) => v >= 100 ? v.ToString("0") : v >= 10 ? v.ToString("0.0") : v.ToString("0.000");
}
