using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;
using Ostrel.Engine;

namespace Ostrel.Bench;

/// <summary>
/// Cost against the size of what is built, side by side in one process: the authoring step of a
/// stage whose track code is 5,000 and then 100,000 pieces long (a copy of the game's content,
/// the first run's track stage given a straight course), and the check of a scene of one line
/// repeated 5,000 and then 20,000 times (each a top-level object with a reference to the first).
/// Prints each time and the ratio of times beside the ratio of sizes; a ratio of times well
/// above the ratio of sizes is a step that grows faster than what it builds. A 100,000-piece
/// track writes a file past the size a content file may have, so that run ends at the size
/// check, after building and writing out the whole track; the 35,000-piece run beside it goes
/// through every step, reading the written file back included.
/// </summary>
public sealed class ScaleBenchmark : IBenchmark
{
    public string Name => "scale";

    public void Run(TextWriter output)
    {
        string content = ContentLibrary.FindDefaultRoot() ?? throw new DirectoryNotFoundException("no content folder found above the working directory");
        string scratch = Path.Combine(Path.GetTempPath(), "ostrel-scale-" + Guid.NewGuid().ToString("N"));
        try
        {
            Author(output, content, scratch, 200); // warms the code up; not reported
            double small = Author(output, content, scratch, 5_000);
            double mid = Author(output, content, scratch, 35_000);
            double large = Author(output, content, scratch, 100_000);
            output.WriteLine(FormattableString.Invariant($"author: 35,000 / 5,000 pieces (7x): {mid / small:0.0}x the time; 100,000 / 5,000 pieces (20x): {large / small:0.0}x the time"));

            Check(scratch, 200);
            double few = Check(scratch, 5_000, output);
            double many = Check(scratch, 20_000, output);
            output.WriteLine(FormattableString.Invariant($"check: 20,000 / 5,000 repeated lines (4x): {many / few:0.0}x the time"));
        }
        finally
        {
            try { Directory.Delete(scratch, true); } catch (IOException) { }
        }
    }

    /// <summary>Seconds the authoring step of the track stage takes with a straight course of <paramref name="pieces"/> pieces.</summary>
    private static double Author(TextWriter output, string content, string scratch, int pieces)
    {
        string root = Path.Combine(scratch, "author-" + pieces, "content");
        CopyFolder(content, root);
        string stage = Path.Combine(root, "Stages", "003.yaml");
        string code = new string('S', pieces - 1) + "F";
        File.WriteAllText(stage, Regex.Replace(File.ReadAllText(stage), @"trackCode: \w+", "trackCode: " + code));
        var library = new ContentLibrary { RootDirectory = root };
        library.RegisterAssembly(typeof(GameHost).Assembly);
        GC.Collect();
        var clock = Stopwatch.StartNew();
        var result = ContentAuthoring.Run(library, "Stages/003");
        double seconds = clock.Elapsed.TotalSeconds;
        if (pieces >= 1_000)
        {
            string outcome = result.Written ? "written" : "not written: " + string.Join("; ", result.Errors.Select(e => e.Message));
            output.WriteLine(FormattableString.Invariant($"author, {pieces} pieces: {seconds:0.00} s ({outcome})"));
        }
        Directory.Delete(Path.Combine(scratch, "author-" + pieces), true);
        return seconds;
    }

    /// <summary>Seconds the check of a scene of <paramref name="lines"/> repeated object lines takes.</summary>
    private static double Check(string scratch, int lines, TextWriter? output = null)
    {
        string root = Path.Combine(scratch, "check-" + lines, "content");
        Directory.CreateDirectory(root);
        var text = new StringBuilder("objects:\n  - name: Lead\n");
        for (int i = 0; i < lines; i++) text.Append("  - {name: Dot, components: [{component: ActiveAgentStatusChecker, agentsParent: {ref: Lead}}]}\n");
        File.WriteAllText(Path.Combine(root, "Crowd.yaml"), text.ToString());
        var library = new ContentLibrary { RootDirectory = root };
        library.RegisterAssembly(typeof(GameHost).Assembly);
        var clock = Stopwatch.StartNew();
        var errors = ContentCheck.CheckFolder(library, out _);
        double seconds = clock.Elapsed.TotalSeconds;
        output?.WriteLine(FormattableString.Invariant($"check, {lines} repeated lines: {seconds:0.000} s ({errors.Count} errors)"));
        return seconds;
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
