/*
 * Checks a whole content folder and prints what it finds. Run takes the folder from its argument
 * or from FindRepositoryContent, opens a library on it and gathers errors in one list, which
 * CheckFolder fills first and the further checks are then given in turn. The exit code is 0 only
 * when that list stays empty; a missing folder ends through io.Usage before the library is opened.
 */
using Ostrel.Engine;

namespace Ostrel.Tools;

/// <summary>`check [DIR]`: loads every content file under DIR and lists what is wrong.</summary>
internal sealed class CheckCommand : ToolCommand
{
    public override string Name => "check";
    public override string UsageLines => """
          check [DIR]                   check every content file under DIR (default: the repository's content/);
                                        prints each error as file:line:col: message; exit 1 when any file is wrong
        """;
    public override (int Least, int Most) Arguments => (0, 1);
    public override string ArgumentsPhrase => "takes at most one folder";

    public override int Run(ToolArguments args, ToolOutput io)
    {
        var output = io.Output;
        var root = args.Plain.Count == 1 ? args.Plain[0] : FindRepositoryContent();
        if (root == null) return io.Usage("no content folder found here or above; name one: check DIR");
        if (!Directory.Exists(root)) return io.Usage($"'{root}' is not a folder");

        var library = Program.OpenLibrary(root, io.Extra);
        // Copied into a new list that is handed to the checks below, so everything is printed and
        // counted together.
        var errors = new List<ContentError>(ContentCheck.CheckFolder(library, out int files));
        StageCountCheck.Run(library, errors);
        TrackCodeCheck.Run(library, errors);
        NavigationBuildCheck.Run(library, errors);
        InputModuleCheck.Run(library, errors);
        foreach (var e in errors) output.WriteLine(e.ToString());
        if (errors.Count == 0)
        {
            output.WriteLine($"{files} content file(s) checked in {library.RootDirectory}: all right");
            return 0;
        }
        output.WriteLine($"{files} content file(s) checked in {library.RootDirectory}: {errors.Count} error(s)");
        return 1;
    }

    /// <summary>The repository's content folder: the nearest "content" above the current directory, else the one beside the program.</summary>
    internal static string? FindRepositoryContent()
    {
        // The search from the current directory wins over the program's own folder; if both find
        // nothing, the null makes Run ask for a DIR.
        var above = ContentLibrary.FindAbove(Directory.GetCurrentDirectory());
        if (above != null) return above;
        return ContentLibrary.FindDefaultRoot();
    }
}
