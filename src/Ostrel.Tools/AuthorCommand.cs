using System.Reflection;
using Ostrel.Engine;

namespace Ostrel.Tools;

/// <summary>`author FILE`: runs the authoring steps of FILE's components and writes their results into FILE.</summary>
internal static class AuthorCommand
{
    public static int Run(string file, string? contentDir, TextWriter output, TextWriter error, Assembly[] extra)
    {
        var full = Path.GetFullPath(file);
        if (!File.Exists(full)) return Program.Usage(error, $"'{file}' does not exist");
        if (!full.EndsWith(ContentLibrary.EXTENSION, StringComparison.OrdinalIgnoreCase))
            return Program.Usage(error, $"'{file}' is not a content file (*{ContentLibrary.EXTENSION})");
        var root = contentDir != null ? Path.GetFullPath(contentDir) : EnclosingContentFolder(full);
        if (root == null) return Program.Usage(error, $"'{file}' is not inside a folder named '{ContentLibrary.FOLDER_NAME}'; give it with --content DIR");
        if (!Directory.Exists(root)) return Program.Usage(error, $"'{contentDir}' is not a folder");
        var rel = Path.GetRelativePath(root, full);
        if (rel.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(rel))
            return Program.Usage(error, $"'{file}' is not inside the content folder '{root}'");

        var library = Program.OpenLibrary(root, extra);
        var result = ContentAuthoring.Run(library, rel.Replace(Path.DirectorySeparatorChar, '/'));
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

    private static string? EnclosingContentFolder(string file)
    {
        for (var d = new DirectoryInfo(Path.GetDirectoryName(file)!); d != null; d = d.Parent)
            if (d.Name == ContentLibrary.FOLDER_NAME) return d.FullName;
        return null;
    }
}
