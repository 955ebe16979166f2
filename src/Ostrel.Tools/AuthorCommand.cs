/*
 * Runs content authoring on one file and turns the outcome into console lines and an exit code.
 * Run resolves FILE against the content folder, opens a library on that folder and hands the
 * relative path to ContentAuthoring, which does the work. Errors in the result end the command
 * with 1 before any change is listed; logged errors leave the change report in place but still
 * give 1.
 */
using Ostrel.Engine;

namespace Ostrel.Tools;

/// <summary>`author FILE`: runs the authoring steps of FILE's components and writes their results into FILE.</summary>
internal sealed class AuthorCommand : ToolCommand
{
    public override string Name => "author";
    public override string UsageLines => """
          author FILE [--content DIR]   run the authoring steps of FILE's components and write their results
                                        into FILE (DIR: the content folder; default: the one FILE is in)
        """;
    public override IReadOnlyList<string> Options => new[] { "--content" };
    public override (int Least, int Most) Arguments => (1, 1);
    public override string ArgumentsPhrase => "takes one FILE";

    public override int Run(ToolArguments args, ToolOutput io)
    {
        var (output, error) = (io.Output, io.Error);
        var file = ContentFileArgument.Resolve(args.Plain[0], args["--content"], out var problem);
        if (file == null) return io.Usage(problem);
        var rel = file.Relative;

        var library = Program.OpenLibrary(file.Root, io.Extra);
        // The path is passed with forward slashes whatever the platform's separator, so Stages\A
        // on Windows becomes Stages/A.
        var result = ContentAuthoring.Run(library, rel.Replace(Path.DirectorySeparatorChar, '/'));
        // A note that is also a logged error is left out, since the next loop prints it on the
        // error stream.
        foreach (var note in result.Notes.Where(n => !result.LoggedErrors.Contains(n))) output.WriteLine(note);
        foreach (var line in result.LoggedErrors) error.WriteLine(line);
        foreach (var e in result.Errors) output.WriteLine(e.ToString());
        if (result.Errors.Count > 0)
        {
            output.WriteLine($"{rel}: not written ({result.Errors.Count} error(s))");
            return 1;
        }
        foreach (var change in result.Changes) output.WriteLine("  " + change);
        output.WriteLine(result.Written
            ? $"{rel}: {result.StepsRun} authoring step(s) run, {result.Changes.Count} change(s) written"
            : $"{rel}: {result.StepsRun} authoring step(s) run, nothing changed");
        if (result.LoggedErrors.Count == 0) return 0;
        error.WriteLine($"{rel}: {result.LoggedErrors.Count} error(s) logged by the authoring steps");
        return 1;
    }
}
