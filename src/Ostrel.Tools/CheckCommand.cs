using System.Reflection;
using Ostrel.Engine;

namespace Ostrel.Tools;

/// <summary>`check [DIR]`: loads every content file under DIR and lists what is wrong.</summary>
internal static class CheckCommand
{
    public static int Run(string? dir, TextWriter output, TextWriter error, Assembly[] extra)
    {
        var root = dir ?? FindRepositoryContent();
        if (root == null) return Program.Usage(error, "no content folder found here or above; name one: check DIR");
        if (!Directory.Exists(root)) return Program.Usage(error, $"'{root}' is not a folder");

        var library = Program.OpenLibrary(root, extra);
        var errors = new List<ContentError>(ContentCheck.CheckFolder(library, out int files));
        StageCountCheck.Run(library, errors);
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
        var above = ContentLibrary.FindAbove(Directory.GetCurrentDirectory());
        if (above != null) return above;
        return ContentLibrary.FindDefaultRoot();
    }
}
