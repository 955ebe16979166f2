namespace Ostrel.Engine;

/// <summary>
/// What an authoring step works with: the file's objects, detached and never running, and ways to
/// add and remove objects that the tool then writes into the file.
/// </summary>
public sealed class AuthoringContext
{
    private readonly List<SceneObject> _roots;
    private readonly bool _isScene;
    internal readonly Dictionary<SceneObject, string> _instances = new(ReferenceEqualityComparer.Instance);
    internal readonly List<string> _problems = new();
    internal readonly List<string> _notes = new();
    internal readonly Dictionary<SceneObject, (string Path, BuildStamp Stamp)> _apart = new(ReferenceEqualityComparer.Instance);

    internal AuthoringContext(ContentLibrary content, string path, List<SceneObject> roots, bool isScene)
    {
        Content = content;
        Path = path;
        _roots = roots;
        _isScene = isScene;
    }

    public ContentLibrary Content { get; }
    /// <summary>The content path of the file being authored.</summary>
    public string Path { get; }
    /// <summary>The file's top-level objects (one for a template).</summary>
    public IReadOnlyList<SceneObject> Roots => _roots;
    /// <summary>The step running now, for messages.</summary>
    public Component? Current { get; internal set; }

    /// <summary>A log for steps that report in plain log lines; its lines reach the designer's console as they are.</summary>
    public Log Log { get; } = new() { ToConsole = false };

    /// <summary>A line for the designer's console.</summary>
    public void Report(string message) => _notes.Add(Prefix() + message);

    /// <summary>The step failed: the file is left as it was and the message is shown as an error.</summary>
    public void Fail(string message) => _problems.Add(Prefix() + message);

    private string Prefix() => Current == null ? "" : $"{Current.GetType().Name} on '{Current.SceneObject.HierarchyPath}': ";

    /// <summary>A new empty object under <paramref name="parent"/> (at the top level of a scene when null).</summary>
    public SceneObject CreateObject(string name, Transform? parent)
    {
        var obj = new SceneObject(name);
        Attach(obj, parent);
        return obj;
    }

    /// <summary>A copy of <paramref name="template"/> under <paramref name="parent"/>; a template loaded from content is written as an instance of it.</summary>
    public SceneObject Instantiate(SceneObject template, Transform? parent)
    {
        var copy = ObjectCopier.Copy(template);
        Attach(copy, parent);
        var path = Content.PathOfTemplate(template);
        if (path != null) _instances[copy] = path;
        return copy;
    }

    public SceneObject InstantiateTemplate(string path, Transform? parent) => Instantiate(Content.LoadTemplate(path), parent);

    /// <summary>
    /// Keeps <paramref name="obj"/>, which the running step built under an object of this file, in
    /// a file of its own at the content path <paramref name="path"/>, stamped with this file's path
    /// and <paramref name="fingerprint"/> (a digest of everything the step built it from). This file
    /// then names it as an instance of that one. Both are written only when the whole run succeeds.
    /// </summary>
    public void KeepApart(SceneObject obj, string path, string fingerprint)
    {
        if (!ContentPaths.TryNormalize(path, out var normalized, out var error)) throw new ArgumentException(error, nameof(path));
        if (normalized == Path) throw new ArgumentException("a built file cannot replace the file that asks for it", nameof(path));
        _apart[obj] = (normalized, new BuildStamp(Path, fingerprint));
    }

    /// <summary>Takes <paramref name="obj"/> and its children out of the file.</summary>
    public void Destroy(SceneObject obj)
    {
        if (obj.Transform._parent != null)
        {
            obj.Transform._parent._children.Remove(obj.Transform);
            obj.Transform._parent = null;
        }
        else _roots.Remove(obj);
        World.Discard(obj);
    }

    private void Attach(SceneObject obj, Transform? parent)
    {
        if (parent != null)
        {
            obj.Transform._parent = parent;
            parent._children.Add(obj.Transform);
        }
        else
        {
            if (!_isScene) throw new InvalidOperationException("A template file has one top object; give the new object a parent.");
            _roots.Add(obj);
        }
    }
}
