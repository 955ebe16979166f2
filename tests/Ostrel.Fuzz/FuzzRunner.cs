/*
 * Drives a FuzzDoor over a fixed list of cases and sums up the outcomes in a FuzzReport. Worker
 * threads take case indexes from the shared counter next, give each case its own scratch directory
 * and turn exceptions into outcomes. Meanwhile the calling thread polls the start times, writes
 * down overdue cases as hangs and starts replacement workers. Both sides settle a case under the
 * lock on failures, and whichever marks it finished first decides its outcome. The run ends when
 * no live worker is left.
 */
using System.Diagnostics;
using CsCheck;

namespace Ostrel.Fuzz;

/// <summary>What a run of one door found.</summary>
public sealed record FuzzReport(string Door, int Cases, int Accepted, int Refused, IReadOnlyList<string> Failures,
    int Faults, int Crashes, int Hangs, long KeptAside, long GamesRun, double Seconds)
{
    /// <summary>
    /// Refusals do not count against a run, so one that refused every case, or had none, is clean
    /// too; callers who need both outcomes must check the counts.
    /// </summary>
    public bool Clean => Faults == 0 && Crashes == 0 && Hangs == 0;

    public override string ToString() => FormattableString.Invariant(
        $"{Door}: {Cases} cases in {Seconds:0.0} s: {Accepted} accepted, {Refused} refused, {Faults} faults, {Crashes} crashes, {Hangs} hangs; {GamesRun} game runs, {KeptAside} bad saves kept aside");
}

/// <summary>
/// Runs the cases of a door, made from a fixed seed so that every run tries the same inputs, on
/// a few worker threads. A case that overstays its time is written down as a hang and its
/// thread left behind (a background thread), and the run goes on with a fresh worker.
/// </summary>
public static class FuzzRunner
{
    public const ulong DEFAULT_SEED = 20261224;

    public static FuzzReport Run<T>(FuzzDoor<T> door, int count, ulong seed = DEFAULT_SEED, int workers = 0, Action<string>? progress = null)
    {
        // The cases are made up front, one after another, so the seed alone decides them.
        var pcg = new PCG(1, seed);
        var cases = new T[count];
        for (int i = 0; i < count; i++) cases[i] = door.Cases.Generate(pcg, null, out _);

        // Zero or less means a quarter of the processors, kept within 1 to 4: 2 processors give 0,
        // raised to 1, and 32 give 8, lowered to 4.
        if (workers <= 0) workers = Math.Clamp(Environment.ProcessorCount / 4, 1, 4);
        var outcomes = new FuzzOutcome[count];
        var failures = new List<string>();
        var tally = new FuzzTally();
        var root = Path.Combine(Path.GetTempPath(), "ostrel-fuzz-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        // Starts one below the first index because Interlocked.Increment returns the value after
        // adding, so the first worker gets 0.
        int next = -1;
        var started = new long[count];
        var finished = new bool[count];
        var runners = new Thread?[count];
        var clock = Stopwatch.StartNew();
        long timeoutTicks = (long)(door.TimeoutSeconds * Stopwatch.Frequency);

        void Work()
        {
            int i;
            while ((i = Interlocked.Increment(ref next)) < count)
            {
                // Set before the volatile write to started, so that once the polling thread sees a
                // start time it also sees which thread to replace.
                runners[i] = Thread.CurrentThread;
                Volatile.Write(ref started[i], Stopwatch.GetTimestamp());
                var scratch = Path.Combine(root, i.ToString(System.Globalization.CultureInfo.InvariantCulture));
                Directory.CreateDirectory(scratch);
                FuzzOutcome outcome;
                string? detail = null;
                try { outcome = door.Try(cases[i], scratch, tally); }
                catch (FuzzFault f) { outcome = FuzzOutcome.Fault; detail = f.Message; }
                catch (Exception e) { outcome = FuzzOutcome.Crash; detail = e.ToString(); }
                // Guards finished, outcomes and failures together. A worker that comes back after
                // its case was written down as a hang must end here, since its replacement is
                // already running and going on would add one worker too many.
                lock (failures)
                {
                    if (finished[i]) return; // already written down as a hang
                    finished[i] = true;
                    outcomes[i] = outcome;
                    if (detail != null) failures.Add($"case {i}, {outcome}: {detail}\n  input: {door.Show(cases[i])}");
                }
                TryDelete(scratch);
            }
        }

        Thread StartWorker()
        {
            var t = new Thread(Work) { IsBackground = true, Name = "fuzz " + door.Name };
            t.Start();
            return t;
        }
        var live = new List<Thread>();
        for (int w = 0; w < workers; w++) live.Add(StartWorker());

        int reported = 0;
        while (live.Count > 0)
        {
            Thread.Sleep(20);
            live.RemoveAll(t => !t.IsAlive);
            long now = Stopwatch.GetTimestamp();
            // Each worker that runs out of cases pushes next past the end, so it is capped at the
            // last index; before the first case is taken it is -1 and the loop does nothing.
            int upTo = Math.Min(Volatile.Read(ref next), count - 1);
            for (int i = 0; i <= upTo; i++)
            {
                long s = Volatile.Read(ref started[i]);
                // A start time of 0 means the index was taken but its case has not begun.
                if (s == 0 || now - s < timeoutTicks) continue;
                lock (failures)
                {
                    if (finished[i]) continue;
                    finished[i] = true;
                    outcomes[i] = FuzzOutcome.Hang;
                    failures.Add($"case {i}, Hang: still running after {door.TimeoutSeconds} s\n  input: {door.Show(cases[i])}");
                }
                // Its worker is stuck; another takes up the remaining cases.
                if (runners[i] is Thread stuck) live.Remove(stuck);
                live.Add(StartWorker());
            }
            // Counts cases handed out, not settled. Progress comes at steps of at least a tenth of
            // the run: every 30 cases for 300.
            int done = Math.Max(0, Math.Min(Volatile.Read(ref next), count));
            if (progress != null && done - reported >= Math.Max(1, count / 10))
            {
                reported = done;
                progress($"{door.Name}: {done}/{count}");
            }
        }
        TryDelete(root);

        int Count(FuzzOutcome o) => outcomes.Count(x => x == o);
        // Read without the lock: every case is settled by now, and a thread left behind returns
        // before it can change outcomes or failures.
        return new FuzzReport(door.Name, count, Count(FuzzOutcome.Accepted), Count(FuzzOutcome.Refused), failures,
            Count(FuzzOutcome.Fault), Count(FuzzOutcome.Crash), Count(FuzzOutcome.Hang), tally.KeptAside, tally.GamesRun,
            clock.Elapsed.TotalSeconds);
    }

    private static void TryDelete(string path)
    {
        // Clearing up is best effort, as a hung case may still hold files here; a failed delete
        // must not spoil the report.
        try { if (Directory.Exists(path)) Directory.Delete(path, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
