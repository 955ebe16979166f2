using Ostrel.Fuzz;

namespace Ostrel.Bench;

/// <summary>
/// The fuzz suite's doors at length: 5,000 cases each from the suite's fixed seed (another seed
/// and count with OSTREL_FUZZ_SEED and OSTREL_FUZZ_CASES). Prints each door's counts and the
/// first failures; run alone, by name, as it takes minutes.
/// </summary>
public sealed class FuzzBenchmark : IBenchmark
{
    public const int DEFAULT_CASES = 5000;

    public string Name => "fuzz";

    public void Run(TextWriter output)
    {
        int cases = int.TryParse(Environment.GetEnvironmentVariable("OSTREL_FUZZ_CASES"), out var n) && n > 0 ? n : DEFAULT_CASES;
        ulong seed = ulong.TryParse(Environment.GetEnvironmentVariable("OSTREL_FUZZ_SEED"), out var s) ? s : FuzzRunner.DEFAULT_SEED;
        output.WriteLine($"seed {seed}, {cases} cases per door");
        var reports = new List<FuzzReport>
        {
            FuzzRunner.Run(new ContentDoor(), cases, seed, progress: output.WriteLine),
            FuzzRunner.Run(new SaveFileDoor(), cases, seed, progress: output.WriteLine),
            FuzzRunner.Run(new SettingsFileDoor(), cases, seed, progress: output.WriteLine),
            FuzzRunner.Run(new InputScriptDoor(), cases, seed, progress: output.WriteLine),
            FuzzRunner.Run(new CommandLineDoor(), cases, seed, progress: output.WriteLine),
            FuzzRunner.Run(new RecordingDoor(), cases, seed, progress: output.WriteLine),
        };
        foreach (var r in reports)
        {
            output.WriteLine(r.ToString());
            foreach (var f in r.Failures.Take(10)) output.WriteLine("  " + f.Replace("\n", "\n    "));
        }
        output.WriteLine(FormattableString.Invariant(
            $"total: {reports.Sum(r => r.Cases)} cases, {reports.Sum(r => r.Crashes)} crashes, {reports.Sum(r => r.Hangs)} hangs, {reports.Sum(r => r.Faults)} faults, {reports.Sum(r => r.KeptAside)} bad saves kept aside, {reports.Sum(r => r.Seconds):0} s"));
    }
}
