using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Ostrel.TestSupport;

namespace Ostrel.Bench;

/// <summary>
/// The launch of the player's package in the window, under a virtual X screen (software GL): the
/// program is started as a separate process a number of rounds, two frames each, and the moments
/// its log gives (see the window's launch timer, counted from the start of the process) are read
/// back. Each round launches once with a fresh data directory (a first launch: the save and
/// settings files are made) and once with the directory an earlier run left (a returning
/// player), one after the other, so that both meet the same load on the machine. Prints the
/// medians, the split of the main thread's wait into its steps, and how many runs drew their
/// first frame within the target.
/// <para>
/// Needs xvfb-run (scripts/setup-system.sh --xvfb). Builds the linux-x64 package with
/// scripts/package.sh unless OSTREL_LAUNCH_PROGRAM names a program to start;
/// OSTREL_LAUNCH_BASELINE names an earlier build's program to launch in the same rounds, taking
/// turns, and compare with; OSTREL_LAUNCH_ROUNDS sets the rounds (default 10). Runs only when
/// named: bench launch.
/// </para>
/// </summary>
public sealed partial class LaunchBenchmark : IBenchmark
{
    public string Name => "launch";

    /// <summary>The first drawn frame is wanted within this many seconds of the process starting.</summary>
    public const double TARGET_SECONDS = 0.4;

    private const int DEFAULT_ROUNDS = 10;

    internal sealed record Launch(double FirstFrame, double FirstStep, IReadOnlyList<(string Step, double Seconds)> Split);

    public void Run(TextWriter output)
    {
        using var work = new TempDirectory();
        string? program = Environment.GetEnvironmentVariable("OSTREL_LAUNCH_PROGRAM");
        if (string.IsNullOrEmpty(program))
        {
            program = BuildPackage(work.Path, output);
            if (program == null) return;
        }
        int rounds = int.TryParse(Environment.GetEnvironmentVariable("OSTREL_LAUNCH_ROUNDS"), out int r) && r > 0 ? r : DEFAULT_ROUNDS;

        // An earlier build to compare with, launched in the same rounds (say, the package of main before a change).
        string? baseline = Environment.GetEnvironmentVariable("OSTREL_LAUNCH_BASELINE");
        var programs = new List<(string Name, string Program)> { ("this build", program) };
        if (!string.IsNullOrEmpty(baseline)) programs.Add(("baseline", baseline));

        var results = new List<(string Name, List<Launch> First, List<Launch> Again)>();
        foreach (var (name, p) in programs)
        {
            var returning = Path.Combine(work.Path, "returning-" + results.Count.ToString(CultureInfo.InvariantCulture));
            Directory.CreateDirectory(returning);
            // The returning player's directory: what one earlier run left (save, settings with the window's place, log).
            if (Start(p, returning, work.Path) == null)
            {
                output.WriteLine($"launch: {p} did not draw a frame (is xvfb-run installed? see the log in {returning})");
                return;
            }
            results.Add((name, [], []));
        }
        for (int i = 0; i < rounds; i++)
        {
            for (int k = 0; k < programs.Count; k++)
            {
                var fresh = Path.Combine(work.Path, $"fresh-{k}-{i}");
                Directory.CreateDirectory(fresh);
                if (Start(programs[k].Program, fresh, work.Path) is { } a) results[k].First.Add(a);
                if (Start(programs[k].Program, Path.Combine(work.Path, "returning-" + k.ToString(CultureInfo.InvariantCulture)), work.Path) is { } b) results[k].Again.Add(b);
            }
        }

        output.WriteLine($"  {rounds} rounds under Xvfb (software GL), two frames each, the programs taking turns; machine load {Load()}");
        foreach (var ((name, p), (_, first, again)) in programs.Zip(results))
        {
            output.WriteLine($"  {name}: {p}");
            Report(output, "first launch", first);
            Report(output, "returning player", again);
        }
        if (results.Count == 2 && results.All(r => r.First.Count > 0 && r.Again.Count > 0))
        {
            double Ratio(Func<(string, List<Launch> First, List<Launch> Again), List<Launch>> pick) =>
                Median(pick(results[0]).Select(l => l.FirstFrame)) / Median(pick(results[1]).Select(l => l.FirstFrame));
            output.WriteLine(FormattableString.Invariant(
                $"  first frame, this build / baseline (medians): first launch {Ratio(r => r.First):0.00}, returning player {Ratio(r => r.Again):0.00}"));
        }
    }

    private static void Report(TextWriter output, string what, List<Launch> runs)
    {
        if (runs.Count == 0)
        {
            output.WriteLine($"  {what}: no run drew a frame");
            return;
        }
        var frames = runs.Select(l => l.FirstFrame).ToList();
        int within = frames.Count(f => f < TARGET_SECONDS);
        output.WriteLine(FormattableString.Invariant(
            $"  {what}: first frame drawn median {Median(frames):0.000} s (min {frames.Min():0.000}, max {frames.Max():0.000}); under {TARGET_SECONDS} s in {within} of {runs.Count} runs; the stage drawn (first game step) median {Median(runs.Select(l => l.FirstStep)):0.000} s"));
        // The split of the main thread's wait: each step's own seconds (median), in the order they ended.
        var steps = runs[0].Split.Select(s => s.Step).ToList();
        if (steps.Count == 0) return;
        var medians = steps.Select(step => (Step: step, Seconds: Median(runs.Select(l => l.Split.FirstOrDefault(s => s.Step == step).Seconds)))).ToList();
        output.WriteLine("    split (median s): " + string.Join("; ", medians.Select(m => FormattableString.Invariant($"{m.Step} {m.Seconds:0.000}"))));
        var untilFirstFrame = medians.TakeWhile(m => m.Step != "first step drawn").ToList();
        double total = untilFirstFrame.Sum(m => m.Seconds);
        output.WriteLine("    the first frame waited for: " + string.Join(", ", untilFirstFrame.OrderByDescending(m => m.Seconds).Take(4)
            .Select(m => FormattableString.Invariant($"{m.Step} {m.Seconds:0.000} s ({100 * m.Seconds / total:0}%)"))));
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        if (sorted.Length == 0) return double.NaN;
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }

    /// <summary>Builds the linux-x64 package into <paramref name="work"/> and unpacks it; the program's path, or null.</summary>
    private static string? BuildPackage(string work, TextWriter output)
    {
        var dist = Path.Combine(work, "dist");
        var (code, text) = Execute("bash", ["scripts/package.sh", "linux-x64"], Repository.Root, ("OSTREL_DIST", dist), TimeSpan.FromMinutes(10));
        var archive = Directory.Exists(dist) ? Directory.GetFiles(dist, "ostrel-*-linux-x64.tar.gz").FirstOrDefault() : null;
        if (code != 0 || archive == null)
        {
            output.WriteLine("launch: the package could not be built: " + text.Trim());
            return null;
        }
        var unpacked = Path.Combine(work, "package");
        Directory.CreateDirectory(unpacked);
        Execute("tar", ["-C", unpacked, "-xzf", archive], work, null, TimeSpan.FromMinutes(2));
        var program = Directory.GetFiles(unpacked, "Ostrel.Desktop", SearchOption.AllDirectories).FirstOrDefault();
        if (program == null) output.WriteLine("launch: the package holds no program");
        return program;
    }

    /// <summary>Launches the program once in the window with <paramref name="dataDirectory"/>; its moments, or null when it drew none.</summary>
    private static Launch? Start(string program, string dataDirectory, string work)
    {
        Execute("xvfb-run", ["-a", "-s", "-screen 0 1280x800x24", program, "--frames", "2", "--data-dir", dataDirectory], work, null, TimeSpan.FromMinutes(1));
        var log = Path.Combine(dataDirectory, "Player.log");
        return File.Exists(log) ? Parse(File.ReadAllText(log)) : null;
    }

    /// <summary>
    /// The launch's moments in the text of a log, or null when it has no first frame. A build from
    /// before the split and the first step were logged gives only its first frame (to compare with).
    /// </summary>
    internal static Launch? Parse(string log)
    {
        var frame = Moment().Match(log);
        var step = FirstStepMoment().Match(log);
        var split = SplitLine().Match(log);
        if (!frame.Success) return null;
        var steps = new List<(string, double)>();
        foreach (var part in split.Success ? split.Groups[1].Value.Split(';', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries) : [])
        {
            int space = part.LastIndexOf(' ');
            if (space > 0 && double.TryParse(part[(space + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out double s))
                steps.Add((part[..space], s));
        }
        return new Launch(double.Parse(frame.Groups[1].Value, CultureInfo.InvariantCulture),
            step.Success ? double.Parse(step.Groups[1].Value, CultureInfo.InvariantCulture) : double.NaN, steps);
    }

    [GeneratedRegex(@"Launch: first frame drawn ([0-9.]+) s after")]
    private static partial Regex Moment();

    [GeneratedRegex(@"Launch: first step drawn ([0-9.]+) s after")]
    private static partial Regex FirstStepMoment();

    [GeneratedRegex(@"Launch split:([^\r\n]*)")]
    private static partial Regex SplitLine();

    private static string Load()
    {
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (IOException) { return "unknown"; }
    }

    private static (int Code, string Output) Execute(string file, string[] arguments, string directory, (string Name, string Value)? variable, TimeSpan limit)
    {
        var info = new ProcessStartInfo(file) { WorkingDirectory = directory, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in arguments) info.ArgumentList.Add(a);
        if (variable is var (name, value)) info.Environment[name] = value;
        try
        {
            using var p = Process.Start(info)!;
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(limit))
            {
                p.Kill(entireProcessTree: true);
                return (-1, "timed out");
            }
            return (p.ExitCode, stdout.Result + stderr.Result);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return (-1, file + ": " + e.Message);
        }
    }
}
