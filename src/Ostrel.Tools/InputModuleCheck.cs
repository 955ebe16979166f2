using Ostrel.Engine;

namespace Ostrel.Tools;

/// <summary>
/// One pointer reader per scene: a scene file holds at most one UI input module (only the first
/// enabled one reads the pointer; another sits there unused) and at most one
/// <see cref="RecordableInput"/> (each recorder answers R and P for itself, so two would save two
/// recordings of one run, the second empty, and play both back). The scene still loads with two,
/// so loading has nothing to refuse; the check reports the second at its line.
/// </summary>
internal static class InputModuleCheck
{
    public static void Run(ContentLibrary library, List<ContentError> errors)
    {
        var root = library.RootDirectory!;
        var scenes = new List<string>();
        foreach (var full in Directory.EnumerateFiles(root, "*" + ContentLibrary.EXTENSION, SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(root, full).Replace(Path.DirectorySeparatorChar, '/');
            if (rel.StartsWith('.') || rel.Contains("/.", StringComparison.Ordinal)) continue; // hidden, as the folder check skips them
            bool scene;
            try { scene = SceneFile.IsScene(full); }
            catch (IOException) { continue; } // a file that cannot be read is not looked at here
            if (scene) scenes.Add(rel[..^ContentLibrary.EXTENSION.Length]);
        }
        scenes.Sort(StringComparer.Ordinal);
        foreach (var path in scenes)
        {
            IReadOnlyList<SceneObject> roots;
            try { roots = library.LoadScene(path); }
            catch (ContentException) { continue; } // its own errors are already listed
            Check<RecordableInput>(library, path, roots, "RecordableInput", "each answers R and P, so one run is recorded into as many files and played back as many times", errors);
            Check<UiInputModule>(library, path, roots, "UI input module", "only the first enabled one reads the pointer", errors);
        }
    }

    private static void Check<T>(ContentLibrary library, string path, IReadOnlyList<SceneObject> roots, string what, string why, List<ContentError> errors)
        where T : Component
    {
        var found = new List<T>();
        foreach (var r in roots) found.AddRange(r.GetComponentsInChildren<T>(includeInactive: true));
        if (found.Count < 2) return;
        string file = path + ContentLibrary.EXTENSION;
        var (firstLine, _) = PlaceOf(library, file, found[0].GetType().Name, 0);
        string first = $"'{found[0].SceneObject.HierarchyPath}'" + (firstLine > 0 ? $", line {firstLine}" : "");
        for (int i = 1; i < found.Count; i++)
        {
            var (line, column) = PlaceOf(library, file, found[i].GetType().Name, SameTypeBefore(found, i));
            errors.Add(new ContentError(file, line, column,
                $"a second {what} in one scene, on '{found[i].SceneObject.HierarchyPath}' (the first is on {first}): {why}; keep one"));
        }
    }

    /// <summary>How many of the components before index <paramref name="i"/> are of its very type (the file lists them in the same order).</summary>
    private static int SameTypeBefore<T>(List<T> found, int i)
    {
        int n = 0;
        for (int j = 0; j < i; j++) if (found[j]!.GetType() == found[i]!.GetType()) n++;
        return n;
    }

    /// <summary>Where the file names the component type for the (<paramref name="skip"/>+1)-th time, or (0, 0) when it does not (a copy of a template).</summary>
    private static (int Line, int Column) PlaceOf(ContentLibrary library, string file, string type, int skip)
    {
        try
        {
            var lines = File.ReadAllLines(Path.Combine(library.RootDirectory!, file));
            for (int i = 0; i < lines.Length; i++)
            {
                string text = lines[i].TrimEnd();
                int at = text.IndexOf("component: " + type, StringComparison.Ordinal);
                if (at < 0 || !text.EndsWith(type, StringComparison.Ordinal)) continue;
                if (skip-- == 0) return (i + 1, at + 1);
            }
        }
        catch (IOException) { }
        return (0, 0);
    }
}
