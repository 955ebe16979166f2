using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Ostrel.Fuzz;

/// <summary>
/// The processor time the calling thread has used, in seconds. A cost measured this way does not
/// count the time the thread waited for a core, so a busy machine does not look like a slow
/// algorithm. Where the thread clock is not available it falls back to the wall clock.
/// </summary>
public static class ThreadCpuClock
{
    private const int CLOCK_THREAD_CPUTIME_ID = 3;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    private static readonly bool s_available = Probe();

    /// <summary>Whether the readings are the thread's processor time rather than wall time.</summary>
    public static bool IsThreadTime => s_available;

    public static double Now()
    {
        if (s_available && ClockGetTime(CLOCK_THREAD_CPUTIME_ID, out var t) == 0)
            return t.Seconds + t.Nanoseconds * 1e-9;
        return Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
    }

    private static bool Probe()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            return ClockGetTime(CLOCK_THREAD_CPUTIME_ID, out _) == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }
}
