/*
 * Checks FuzzRunner against a door whose outcome for each value is known beforehand. ScriptedDoor
 * hangs, crashes, faults, refuses or accepts by the number it is given. The test makes the same
 * values again from the same seed through CasesOf and compares their counts with the report.
 */
using CsCheck;

namespace Ostrel.Fuzz;

/// <summary>The harness itself: a suite that took every case as clean would prove nothing.</summary>
[Collection(FuzzCollection.NAME)]
public class FuzzRunnerTests
{
    /// <summary>Cases 0 to 9: 3 hangs, 5 crashes, 7 breaks a promise, odd ones are refused, the rest accepted.</summary>
    private sealed class ScriptedDoor : FuzzDoor<int>
    {
        public override string Name => "scripted";
        public override Gen<int> Cases => Gen.Int[0, 9];
        /// <summary>
        /// Each hang costs the run about this long, while the other values return at once.
        /// </summary>
        public override double TimeoutSeconds => 0.5;
        public override string Show(int input) => "case value " + input;

        public override FuzzOutcome Try(int input, string scratch, FuzzTally tally)
        {
            // A missing directory would raise the fault count above the number of 7s and so fail
            // the test.
            if (!Directory.Exists(scratch)) throw new FuzzFault("no scratch directory");
            switch (input)
            {
                // The sleep never ends, so the return is there only for the compiler; the runner's
                // threads are background ones and do not keep the process alive.
                case 3: Thread.Sleep(Timeout.Infinite); return FuzzOutcome.Accepted;
                case 5: throw new InvalidOperationException("boom");
                case 7: throw new FuzzFault("a promise broken");
                default: return input % 2 == 1 ? FuzzOutcome.Refused : FuzzOutcome.Accepted;
            }
        }
    }

    [Fact]
    public void Hangs_crashes_and_faults_are_each_counted_and_the_run_goes_on()
    {
        const int CASES = 60;
        // With only two workers, more than two hangs can be got through only if stuck ones are
        // replaced.
        var report = FuzzRunner.Run(new ScriptedDoor(), CASES, seed: 3, workers: 2);
        var values = CasesOf(new ScriptedDoor(), CASES, 3);

        Assert.Equal(CASES, report.Cases);
        Assert.Equal(values.Count(v => v == 3), report.Hangs);
        Assert.Equal(values.Count(v => v == 5), report.Crashes);
        Assert.Equal(values.Count(v => v == 7), report.Faults);
        Assert.Equal(values.Count(v => v is 1 or 9), report.Refused);
        Assert.Equal(values.Count(v => v % 2 == 0), report.Accepted);
        // Without this, a seed that made no 3, 5 or 7 would pass the counts above as 0 equal to 0.
        Assert.True(report.Hangs > 0 && report.Crashes > 0 && report.Faults > 0, report.ToString());
        Assert.False(report.Clean);
        Assert.Contains(report.Failures, f => f.Contains("System.InvalidOperationException: boom", StringComparison.Ordinal) && f.Contains("case value 5", StringComparison.Ordinal));
        Assert.Contains(report.Failures, f => f.Contains("Hang", StringComparison.Ordinal) && f.Contains("case value 3", StringComparison.Ordinal));
    }

    // The cases the runner makes from the seed, one after another.
    private static List<int> CasesOf(FuzzDoor<int> door, int count, ulong seed)
    {
        // Must match how Run sets up its generator and draws from it, or the expected counts
        // belong to other cases.
        var pcg = new PCG(1, seed);
        var list = new List<int>();
        for (int i = 0; i < count; i++) list.Add(door.Cases.Generate(pcg, null, out _));
        return list;
    }
}
