namespace Ostrel.Engine;

/// <summary>
/// Checks a whole content folder: every file loads as loading would load it. Rules of a game
/// across its files (which scene starts, where its stages are) are the game's to add.
/// </summary>
public static class ContentCheck
{
    /// <summary>Every error of every content file under the library's folder, each once, in file order; and how many files were read.</summary>
    public static IReadOnlyList<ContentError> CheckFolder(ContentLibrary library, out int fileCount)
    {
        var root = library.RootDirectory ?? throw new InvalidOperationException("The library has no content folder.");
        var errors = new List<ContentError>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var files = new List<string>();
        foreach (var full in Directory.EnumerateFiles(root, "*" + ContentLibrary.EXTENSION, SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(root, full).Replace(Path.DirectorySeparatorChar, '/');
            if (rel.StartsWith('.') || rel.Contains("/.", StringComparison.Ordinal)) continue; // hidden files and folders
            files.Add(rel[..^ContentLibrary.EXTENSION.Length]);
        }
        files.Sort(StringComparer.Ordinal);
        fileCount = files.Count;
        foreach (var path in files)
            foreach (var e in library.Validate(path))
                if (seen.Add(e.ToString())) errors.Add(e);
        return errors;
    }
}
