using System.Runtime.InteropServices;

namespace CrystalKeep.Bench;

/// <summary>
/// CPU time of the calling thread. On a machine shared with other builds the wall clock also counts the time a
/// thread waits for a core; the thread's own CPU time does not, so the benchmarks print both.
/// </summary>
internal static partial class CpuClock
{
    private const int ProcessCpuTime = 2; // CLOCK_PROCESS_CPUTIME_ID
    private const int ThreadCpuTime = 3; // CLOCK_THREAD_CPUTIME_ID

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    /// <summary>Seconds of CPU time the calling thread has used, or NaN where the clock is not there.</summary>
    public static double ThreadSeconds() => Seconds(ThreadCpuTime);

    /// <summary>Seconds of CPU time all threads of the process have used (a software renderer's own threads too), or NaN.</summary>
    public static double ProcessSeconds() => Seconds(ProcessCpuTime);

    private static double Seconds(int clock)
    {
        try
        {
            return ClockGetTime(clock, out var t) == 0 ? t.Seconds + t.Nanoseconds * 1e-9 : double.NaN;
        }
        catch (DllNotFoundException)
        {
            return double.NaN;
        }
        catch (EntryPointNotFoundException)
        {
            return double.NaN;
        }
    }
}
