using Ostrel.Engine;

namespace Ostrel.TestSupport;

/// <summary>Measures what steady work allocates on the managed heap.</summary>
public static class Allocations
{
    /// <summary>
    /// The bytes that <paramref name="steadyWork"/> allocates on this thread: measured up to
    /// <paramref name="attempts"/> times, the least of them. Work that allocates each time it
    /// runs shows in every attempt; a one-off (a lazily made cache of a library, first reached in
    /// whichever test of the process gets there first) shows in one attempt only, and is not a
    /// steady allocation. The work must leave things as steady as it found them.
    /// </summary>
    public static long SteadyBytes(Action steadyWork, int attempts = 3) => SteadyBytes(static () => { }, steadyWork, attempts);

    /// <summary>
    /// As <see cref="SteadyBytes(Action, int)"/>, for work that moves things on (a run along a
    /// track): <paramref name="prepare"/> puts them back where the work starts before each
    /// attempt, and what it allocates is not counted.
    /// </summary>
    public static long SteadyBytes(Action prepare, Action steadyWork, int attempts = 3)
    {
        long least = long.MaxValue;
        for (int i = 0; i < attempts && least > 0; i++)
        {
            prepare();
            long before = GC.GetAllocatedBytesForCurrentThread();
            steadyWork();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }

    /// <summary>
    /// Runs <paramref name="step"/> once for each entry of <paramref name="bytesPerStep"/> and
    /// writes there what that run allocated on this thread (for a report of which frames did).
    /// </summary>
    public static void EachStep(long[] bytesPerStep, Action step)
    {
        for (int i = 0; i < bytesPerStep.Length; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            step();
            bytesPerStep[i] = GC.GetAllocatedBytesForCurrentThread() - before;
        }
    }

    /// <summary>
    /// What a failed measure allocated: the least of the attempts, the frames of the last attempt
    /// that allocated (index and bytes) and the places the watch counted in it.
    /// </summary>
    public static string Report(long least, long[] bytesPerFrame, AllocationWatch watch)
    {
        var frames = new System.Text.StringBuilder();
        int allocating = 0;
        for (int i = 0; i < bytesPerFrame.Length; i++)
        {
            if (bytesPerFrame[i] == 0) continue;
            if (allocating++ < 20) frames.Append(System.Globalization.CultureInfo.InvariantCulture, $" {i}:{bytesPerFrame[i]}");
        }
        return System.FormattableString.Invariant(
            $"allocated {least} B at the least; in the last attempt {allocating} of {bytesPerFrame.Length} frames allocated (frame:bytes){frames}\nwhere, by component or system and moment:\n{watch.Describe()}");
    }
}
