namespace Ostrel.Engine;

/// <summary>
/// A component whose check looks at the components of other objects, which a file that uses a
/// template may still add: an instance entry can give the template's top object more components.
/// The loader asks it once the file holding it is built, and again on every copy that another
/// file makes of a template holding it, as that file has completed the copy. Each problem becomes
/// a content error at the component's entry, or for a copy at the entry that made the copy.
/// </summary>
public interface IAssembledContentValidation
{
    void ValidateAssembled(AssembledContent content, List<string> problems);
}

/// <summary>What an assembled check may ask of the file it runs in.</summary>
public sealed class AssembledContent
{
    private readonly SceneObject? _openTop;
    private readonly ContentLibrary? _library;
    private readonly IReadOnlyDictionary<SceneObject, string>? _instances;

    internal AssembledContent(SceneObject? openTop, ContentLibrary? library = null, string filePath = "",
        IReadOnlyDictionary<SceneObject, string>? instances = null, bool forAuthoring = false, bool inCopy = false)
    {
        InCopy = inCopy;
        _openTop = openTop;
        _library = library;
        FilePath = filePath;
        _instances = instances;
        ForAuthoring = forAuthoring;
    }

    /// <summary>
    /// Whether the object's components are all there: false only for the top object of a template
    /// file being built, which the files that use the template may still give more.
    /// </summary>
    public bool IsFinal(SceneObject obj) => obj != _openTop;

    /// <summary>
    /// Whether the component checked is in a copy of a template that this file uses, rather than
    /// written in this file: the template's own file passed the checks that look only inside it.
    /// </summary>
    public bool InCopy { get; }

    /// <summary>The content path of the file being built ("Stages/003").</summary>
    public string FilePath { get; }

    /// <summary>
    /// Whether the file is loaded for its authoring steps, which are about to build what it asks
    /// for: a check of built data has nothing to say then.
    /// </summary>
    public bool ForAuthoring { get; }

    /// <summary>The content path of the template that <paramref name="obj"/> is an instance of, when this file made it so; else null.</summary>
    public string? TemplateOf(SceneObject obj) => _instances != null && _instances.TryGetValue(obj, out var p) ? p : null;

    /// <summary>The content path a loaded template's top object came from (a template reference's target, say), or null.</summary>
    public string? PathOfTemplate(SceneObject templateRoot) => _library?.PathOfTemplate(templateRoot);

    /// <summary>The stamp of the built file at <paramref name="path"/>, as loaded; null for a file without one.</summary>
    public BuildStamp? StampOf(string path) => _library?.Dependencies.StampOf(path);

    /// <summary>A digest of the file at <paramref name="path"/> and every file its build read (see <see cref="ContentDependencies.FingerprintOf"/>).</summary>
    public string FingerprintOf(string path) => _library?.Dependencies.FingerprintOf(path) ?? "";
}
