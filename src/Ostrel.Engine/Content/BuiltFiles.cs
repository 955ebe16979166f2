namespace Ostrel.Engine;

/// <summary>
/// The files of their own that authoring steps keep what they build in: each written whole, in
/// one move, with its stamp at the top; put back as they were when the authored file that names
/// them turns out not to load.
/// </summary>
internal sealed class BuiltFiles
{
    private readonly ContentLibrary _library;
    private readonly List<(string Path, string Full, string? Before)> _written = new();

    private BuiltFiles(ContentLibrary library) { _library = library; }

    public static BuiltFiles Write(ContentLibrary library, AuthoringContext context, HashSet<SceneObject> alive, List<ContentError> errors, List<string> changes)
    {
        var files = new BuiltFiles(library);
        var texts = new List<(string Path, string Text)>();
        foreach (var (obj, kept) in context._apart)
        {
            if (!alive.Contains(obj)) continue;
            try { texts.Add((kept.Path, TextOf(library, context, obj, kept.Stamp))); }
            catch (ValueWriter.NotWritableException e)
            {
                errors.Add(new ContentError(kept.Path + ContentLibrary.EXTENSION, 0, 0, $"'{obj.HierarchyPath}' cannot be written: {e.Message}"));
            }
        }
        if (errors.Count > 0) return files;
        foreach (var (path, text) in texts)
        {
            var full = library.FullPathOf(path);
            string? before = File.Exists(full) ? File.ReadAllText(full) : null;

            if (Replace(full, text) is string problem)
            {
                errors.Add(new ContentError(path + ContentLibrary.EXTENSION, 0, 0, "the built file could not be written: " + problem));
                files.Restore();
                return files;
            }
            files._written.Add((path, full, before));
            library.Forget(path);
            changes.Add(before == text ? $"{path}{ContentLibrary.EXTENSION} built, as it was" : $"{path}{ContentLibrary.EXTENSION} built");
        }
        return files;
    }

    /// <summary>Each built file as it was before, or gone when there was none.</summary>
    public void Restore()
    {
        foreach (var (path, full, before) in _written)
        {
            // Best effort: what could not be put back stays built, and the check says so.
            if (before != null) Replace(full, before);
            else
            {
                try { File.Delete(full); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            }
            _library.Forget(path);
        }
    }

    private static string TextOf(ContentLibrary library, AuthoringContext context, SceneObject obj, BuildStamp stamp)
    {
        var writer = new ObjectWriter(library, context._instances, new ValueWriter(library, new[] { obj }));
        var lines = new List<string>
        {
            $"# Built by the authoring steps of {stamp.Source}{ContentLibrary.EXTENSION} ('{obj.HierarchyPath}'); author that file again rather than edit this one.",
            stamp.ToLine(),
            FileBuilder.KEY_OBJECT + ":",
        };
        foreach (var l in writer.WriteObject(obj)) lines.Add("  " + l);
        return string.Join("\n", lines) + "\n";
    }

    private static string? Replace(string full, string text) => AtomicFile.Write(full, new System.Text.UTF8Encoding(false).GetBytes(text));
}
