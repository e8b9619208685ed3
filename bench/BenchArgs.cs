/*
 * Reads integer settings from the command line and fixes the culture of printed numbers, for the
 * current thread and for threads started later.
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

    /// <summary>
    /// The first matching argument decides; without one, or if its value doesn't parse, fallback is
    /// returned.
    /// </summary>
    public static int Int(string[] args, string name, int fallback) =>
        args.FirstOrDefault(a => a.StartsWith(name + "=", StringComparison.Ordinal)) is { } a
        && int.TryParse(a[(name.Length + 1)..], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : fallback;
}
