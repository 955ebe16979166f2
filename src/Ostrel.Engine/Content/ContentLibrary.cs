using System.Reflection;

namespace Ostrel.Engine;

/// <summary>
/// The game's content: scenes, templates and data assets read from YAML files under a root
/// folder, named by path relative to it without the extension ("Stages/007" is
/// Stages/007.yaml). Templates and assets are loaded once per path and shared; a load that finds
/// any error throws a <see cref="ContentException"/> and leaves nothing half-built behind.
/// </summary>
public sealed class ContentLibrary
{
    public const string EXTENSION = ".yaml";
    public const string FOLDER_NAME = "content";

    private readonly World? _world;
    private string? _rootDirectory;
    private readonly Dictionary<string, SceneObject> _templates = new(StringComparer.Ordinal);
    private readonly Dictionary<SceneObject, string> _templatePaths = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, Asset> _assets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ContentFile> _scenes = new(StringComparer.Ordinal);
    private readonly List<ContentError> _reported = new();
    private readonly ContentPrefetch _prefetch = new();

    /// <summary>A library reading from <paramref name="rootDirectory"/>; <paramref name="world"/> is where <see cref="InstantiateTemplate"/> puts copies.</summary>
    public ContentLibrary(string? rootDirectory = null, World? world = null)
    {
        _rootDirectory = rootDirectory;
        _world = world;
        Types.Register(typeof(ContentLibrary).Assembly);
    }

    internal ContentTypes Types { get; } = new();

    /// <summary>Which files each loaded file read, and digests of their texts (see <see cref="ContentDependencies"/>).</summary>
    public ContentDependencies Dependencies { get; } = new();

    /// <summary>The content folder. Changing it forgets every loaded template, asset and scene.</summary>
    public string? RootDirectory
    {
        get => _rootDirectory;
        set
        {
            if (_rootDirectory == value) return;
            _rootDirectory = value;
            _templates.Clear();
            _templatePaths.Clear();
            _assets.Clear();
            _scenes.Clear();
            Dependencies.Clear();
            _prefetch.Clear();
        }
    }

    /// <summary>
    /// Raised once for each content file read from disk, with its content path and extension
    /// ("Stages/002.yaml") and its text: what a recording fingerprints to tell later which
    /// content a run played on.
    /// </summary>
    public event Action<string, string>? FileRead;

    internal void NoteFileRead(string displayName, string text) => FileRead?.Invoke(displayName, text);

    /// <summary>
    /// Forgets every loaded template, asset and scene, and the errors reported of them, so that
    /// the next load reads the files again (the live reload of a development build). Live objects
    /// made from earlier loads stay as they are.
    /// </summary>
    public void ForgetLoaded()
    {
        _templates.Clear();
        _templatePaths.Clear();
        _assets.Clear();
        _scenes.Clear();
        _reported.Clear();
        _prefetch.Clear();
    }

    /// <summary>
    /// Starts reading and parsing the files at <paramref name="paths"/> on a worker thread, so
    /// that the loads that follow (on any thread) find them parsed: for work that can overlap the
    /// loading, such as opening a window. With <paramref name="andWhatTheyName"/>, the files their
    /// values name (templates, assets, and what those name) follow. What is built, and every
    /// error, is the same as without; paths that name no file are left to the load to report.
    /// </summary>
    public void Prefetch(IReadOnlyList<string> paths, bool andWhatTheyName = false)
    {
        if (_rootDirectory == null) return;
        var files = new List<string>();
        foreach (var path in paths)
            if (ContentPaths.TryNormalize(path, out var p, out _)) files.Add(p);
        _prefetch.Start(files, FullPathOf, andWhatTheyName);
    }

    /// <summary>Whether the file at <paramref name="path"/> was parsed ahead by <see cref="Prefetch"/> and is unchanged since (then <paramref name="file"/> holds it).</summary>
    internal bool TryTakePrefetched(string path, string fullPath, List<ContentError> errors, out ContentFile? file) =>
        _prefetch.TryTake(path, fullPath, errors, out file);

    /// <summary>Waits until the files asked for by <see cref="Prefetch"/> are parsed.</summary>
    internal void WaitForPrefetch() => _prefetch.Wait();

    /// <summary>The files parsed ahead (or being parsed) that no load has taken yet.</summary>
    internal string[] PrefetchedNotTaken() => _prefetch.Waiting();

    /// <summary>Makes the component and asset classes of <paramref name="assembly"/> nameable in content.</summary>
    public void RegisterAssembly(Assembly assembly) => Types.Register(assembly);

    /// <summary>
    /// Content errors that play met and went on past (a stage that would not load, say), each
    /// once, in the order met: the window shows them to whoever plays, and a headless run ends
    /// with a failure status on them. Loads that throw are not listed here until reported.
    /// </summary>
    public IReadOnlyList<ContentError> ReportedErrors => _reported;

    /// <summary>Adds <paramref name="errors"/> to <see cref="ReportedErrors"/> (one already there is not added again).</summary>
    public void Report(IEnumerable<ContentError> errors)
    {
        foreach (var e in errors)
        {
            bool known = false;
            for (int i = 0; i < _reported.Count && !known; i++) known = _reported[i].ToString() == e.ToString();
            if (!known) _reported.Add(e);
        }
    }

    /// <summary>Adds one error to <see cref="ReportedErrors"/>.</summary>
    public void Report(ContentError error) => Report(new[] { error });

    // ---- queries ----

    /// <summary>Whether a content file exists at <paramref name="path"/>.</summary>
    public bool Exists(string path)
    {
        if (_rootDirectory == null || !ContentPaths.TryNormalize(path, out var p, out _)) return false;
        return _templates.ContainsKey(p) || _assets.ContainsKey(p) || File.Exists(FullPathOf(p));
    }

    /// <summary>The file a content path names (whether or not it exists).</summary>
    public string FullPathOf(string normalizedPath) =>
        System.IO.Path.Combine(_rootDirectory ?? "", normalizedPath.Replace('/', System.IO.Path.DirectorySeparatorChar) + EXTENSION);

    /// <summary>The content path a loaded template root came from, or null.</summary>
    public string? PathOfTemplate(SceneObject templateRoot) => _templatePaths.TryGetValue(templateRoot, out var p) ? p : null;

    // ---- loading ----

    /// <summary>The template at <paramref name="path"/>: a detached tree that never runs, loaded once and cached.</summary>
    public SceneObject LoadTemplate(string path)
    {
        var session = new ContentSession(this);
        var t = session.Template(path, null, null);
        session.Finish();
        return t!;
    }

    /// <summary>The asset at <paramref name="path"/>, loaded once and shared by everyone who names it.</summary>
    public T LoadAsset<T>(string path) where T : Asset => (T)LoadAsset(path, typeof(T));

    public Asset LoadAsset(string path, Type type)
    {
        if (!typeof(Asset).IsAssignableFrom(type)) throw new ArgumentException($"'{type.Name}' is not an asset type.", nameof(type));
        var session = new ContentSession(this);
        var a = session.Asset(path, type, null, null);
        session.Finish();
        return a!;
    }

    /// <summary>A live copy of the template at <paramref name="path"/> in this library's world, under <paramref name="parent"/>.</summary>
    public SceneObject InstantiateTemplate(string path, Transform? parent = null)
    {
        var world = _world ?? parent?.SceneObject.World
            ?? throw new InvalidOperationException("This content library belongs to no world; use World.Instantiate with LoadTemplate.");
        return world.Instantiate(LoadTemplate(path), parent);
    }

    /// <summary>
    /// Builds the scene file at <paramref name="path"/> and makes its top-level objects live in
    /// <paramref name="world"/>, in file order. The file is read once; reloads rebuild from it.
    /// </summary>
    public void LoadSceneInto(World world, string path)
    {
        var roots = LoadScene(path);
        foreach (var r in roots) world.Adopt(r);
    }

    /// <summary>Builds the scene file at <paramref name="path"/> into detached top-level objects, without making them live.</summary>
    public IReadOnlyList<SceneObject> LoadScene(string path)
    {
        var session = new ContentSession(this);
        var built = session.Scene(path);
        session.Finish();
        return built!.Roots;
    }

    /// <summary>Sets <paramref name="world"/>'s main scene to the file at <paramref name="path"/> and builds it now (a reload builds it again).</summary>
    public void UseAsMainScene(World world, string path)
    {
        LoadSceneInto(world, path);
        world.MainSceneBuilder = w => w.Content.LoadSceneInto(w, path);
    }

    /// <summary>
    /// Every error in the file at <paramref name="path"/> (scene, template or asset, told by its
    /// content), none when it loads. Nothing is made live.
    /// </summary>
    public IReadOnlyList<ContentError> Validate(string path)
    {
        // A check caches nothing: a file built fresh must not leave assets behind that refer to it.
        var session = new ContentSession(this);
        session.Any(path);
        return session.FinishQuietly(keepNothing: true);
    }

    /// <summary>The errors <paramref name="text"/> would have as the file at <paramref name="path"/>; nothing is cached or made live.</summary>
    internal IReadOnlyList<ContentError> ValidateText(string path, string text)
    {
        var session = new ContentSession(this);
        session.AnyFromText(path, text);
        return session.FinishQuietly(keepNothing: true);
    }

    /// <summary>
    /// The top objects of the file at <paramref name="path"/> as the authoring steps start from
    /// them, detached: built data it lacks, or that is out of date, is not asked for. For checks
    /// of what the steps would refuse. Throws <see cref="ContentException"/> for any other error.
    /// </summary>
    public IReadOnlyList<SceneObject> LoadForAuthoringSteps(string path) => LoadForAuthoring(path).Roots;

    /// <summary>Loads the file at <paramref name="path"/> for authoring: its objects detached, with their file positions.</summary>
    internal LoadedFile LoadForAuthoring(string path)
    {
        var session = new ContentSession(this) { ForAuthoring = true };
        var built = session.Any(path);
        session.Finish();
        return built!;
    }

    // ---- caches (used by sessions) ----

    internal bool TryGetTemplate(string path, out SceneObject template) => _templates.TryGetValue(path, out template!);
    internal bool TryGetAsset(string path, out Asset asset) => _assets.TryGetValue(path, out asset!);
    internal bool TryGetScene(string path, out ContentFile file) => _scenes.TryGetValue(path, out file!);

    internal void AddTemplate(string path, SceneObject template)
    {
        _templates[path] = template;
        _templatePaths[template] = path;
    }

    internal void RemoveTemplate(string path)
    {
        if (_templates.Remove(path, out var t)) _templatePaths.Remove(t);
    }

    internal void AddAsset(string path, Asset asset) => _assets[path] = asset;

    /// <summary>Drops the cached template or asset at <paramref name="path"/>, and every cached template built from it, so that the next load reads the file again.</summary>
    internal void Forget(string path)
    {
        var stale = new List<string>();
        foreach (var p in _templates.Keys)
            if (p == path || Dependencies.FilesReadBy(p).Contains(path)) stale.Add(p);
        foreach (var p in stale) RemoveTemplate(p);
        _assets.Remove(path);
    }
    internal void RemoveAsset(string path) => _assets.Remove(path);
    internal void AddScene(string path, ContentFile file) => _scenes[path] = file;

    // ---- finding the content folder ----

    /// <summary>
    /// The content folder to read when none is named: the checkout's, when the running program
    /// was built inside a checkout (so that edits show without a build: the copy beside the
    /// program is only as new as the last build); else the content folder beside the program;
    /// else the nearest "content" folder in the current directory or one of its parents; null
    /// when there is none.
    /// </summary>
    public static string? FindDefaultRoot() =>
        FindCheckoutAbove(AppContext.BaseDirectory) ?? FindBeside(AppContext.BaseDirectory) ?? FindAbove(Directory.GetCurrentDirectory());

    /// <summary>The "content" folder directly in <paramref name="directory"/>, or null.</summary>
    public static string? FindBeside(string directory)
    {
        var beside = System.IO.Path.Combine(directory, FOLDER_NAME);
        return Directory.Exists(beside) ? System.IO.Path.GetFullPath(beside) : null;
    }

    /// <summary>
    /// The "content" folder of the nearest source checkout holding <paramref name="directory"/>
    /// (above it, not in it): a folder with a "content" folder and a ".git" entry or a solution
    /// file. Null when the directory is not inside one.
    /// </summary>
    public static string? FindCheckoutAbove(string directory)
    {
        for (var d = new DirectoryInfo(System.IO.Path.GetFullPath(directory)).Parent; d != null; d = d.Parent)
        {
            var candidate = System.IO.Path.Combine(d.FullName, FOLDER_NAME);
            if (!Directory.Exists(candidate)) continue;
            bool checkout = Directory.Exists(System.IO.Path.Combine(d.FullName, ".git")) || File.Exists(System.IO.Path.Combine(d.FullName, ".git"))
                || Directory.EnumerateFiles(d.FullName, "*.slnx").Any() || Directory.EnumerateFiles(d.FullName, "*.sln").Any();
            if (checkout) return candidate;
        }
        return null;
    }

    /// <summary>The nearest "content" folder in <paramref name="directory"/> or one of its parents, or null.</summary>
    public static string? FindAbove(string directory)
    {
        for (var d = new DirectoryInfo(directory); d != null; d = d.Parent)
        {
            var candidate = System.IO.Path.Combine(d.FullName, FOLDER_NAME);
            if (Directory.Exists(candidate)) return candidate;
        }
        return null;
    }
}
