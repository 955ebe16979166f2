using Ostrel.Engine;

namespace Ostrel.Tools;

/// <summary>
/// A content file named on the command line, with the content folder it belongs to: the one
/// given with --content, else the nearest folder named "content" above it.
/// </summary>
internal sealed record ContentFileArgument(string FullPath, string Root, string Relative)
{
    /// <summary>The file's content path: relative to the root, with '/' and without the extension.</summary>
    public string ContentPath => Relative[..^ContentLibrary.EXTENSION.Length].Replace(Path.DirectorySeparatorChar, '/');

    /// <summary>The file, or null and what is wrong with the argument.</summary>
    public static ContentFileArgument? Resolve(string file, string? contentDir, out string problem)
    {
        var full = Path.GetFullPath(file);
        problem = "";
        if (!File.Exists(full)) problem = $"'{file}' does not exist";
        else if (!full.EndsWith(ContentLibrary.EXTENSION, StringComparison.OrdinalIgnoreCase))
            problem = $"'{file}' is not a content file (*{ContentLibrary.EXTENSION})";
        if (problem != "") return null;

        var root = contentDir != null ? Path.GetFullPath(contentDir) : EnclosingContentFolder(full);
        if (root == null) problem = $"'{file}' is not inside a folder named '{ContentLibrary.FOLDER_NAME}'; give it with --content DIR";
        else if (!Directory.Exists(root)) problem = $"'{contentDir}' is not a folder";
        if (problem != "") return null;

        var rel = Path.GetRelativePath(root!, full);
        if (rel.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(rel))
        {
            problem = $"'{file}' is not inside the content folder '{root}'";
            return null;
        }
        return new ContentFileArgument(full, root!, rel);
    }

    private static string? EnclosingContentFolder(string file)
    {
        for (var d = new DirectoryInfo(Path.GetDirectoryName(file)!); d != null; d = d.Parent)
            if (d.Name == ContentLibrary.FOLDER_NAME) return d.FullName;
        return null;
    }
}
