namespace Ostrel.Engine;

/// <summary>Checks a whole content folder: every file loads, and the rules that hold across files.</summary>
public static class ContentCheck
{
    /// <summary>The main scene that the game loads at start.</summary>
    public const string MAIN_SCENE = "Main";
    /// <summary>Where the stage templates live; stage K is "Stages/" + K with at least three digits.</summary>
    public const string STAGES_FOLDER = "Stages";
    public const string FIRST_STAGE = STAGES_FOLDER + "/000";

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

        bool stagesExpected = Directory.Exists(Path.Combine(root, STAGES_FOLDER)) || library.Exists(MAIN_SCENE);
        if (stagesExpected && !library.Exists(FIRST_STAGE))
            errors.Add(new ContentError(FIRST_STAGE + ContentLibrary.EXTENSION, 0, 0,
                $"stage 0 is missing: the game starts at stage 0, so the template {FIRST_STAGE}{ContentLibrary.EXTENSION} must exist"));
        return errors;
    }
}
