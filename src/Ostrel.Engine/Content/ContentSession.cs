using YamlDotNet.RepresentationModel;

namespace Ostrel.Engine;

/// <summary>
/// One load asked for by a caller: it gathers the errors of every file it reads, loads each
/// template and asset at most once, and on failure takes back everything it added to the
/// library's caches, so a failed load leaves no trace.
/// </summary>
internal sealed class ContentSession
{
    private readonly List<string> _templatesInProgress = new();
    private readonly Dictionary<string, Asset> _assetsInProgress = new(StringComparer.Ordinal);
    private readonly HashSet<string> _failed = new(StringComparer.Ordinal);
    private readonly List<string> _addedTemplates = new();
    private readonly List<string> _addedAssets = new();

    public ContentSession(ContentLibrary library) { Library = library; }

    public ContentLibrary Library { get; }
    /// <summary>A load for the file's authoring steps: checks of what they build stay quiet.</summary>
    public bool ForAuthoring { get; init; }
    public List<ContentError> Errors { get; } = new();

    public void Error(ContentFile file, YamlNode? node, string message)
    {
        if (node == null) Errors.Add(new ContentError(file.DisplayName, 0, 0, message));
        else Errors.Add(new ContentError(file.DisplayName, (int)node.Start.Line, (int)node.Start.Column, message));
    }

    /// <summary>An error at the place that asked for a file, or on the file itself when code asked.</summary>
    private void ErrorAt(ContentFile? site, YamlNode? siteNode, string path, string message)
    {
        if (site != null) Error(site, siteNode, message);
        else Errors.Add(new ContentError(path.Length == 0 ? "(no path)" : path + ContentLibrary.EXTENSION, 0, 0, message));
    }

    private bool Normalize(string? path, ContentFile? site, YamlNode? siteNode, out string normalized)
    {
        if (ContentPaths.TryNormalize(path, out normalized, out var error)) return true;
        ErrorAt(site, siteNode, path ?? "", error);
        return false;
    }

    private ContentFile? Open(string path, ContentFile? site, YamlNode? siteNode, string what)
    {
        if (Library.RootDirectory == null)
        {
            ErrorAt(site, siteNode, path, $"no content folder is set, so {what} '{path}' cannot be found");
            return null;
        }
        var full = Library.FullPathOf(path);
        if (!File.Exists(full))
        {
            ErrorAt(site, siteNode, path, $"{what} '{path}' does not exist (expected the file {path}{ContentLibrary.EXTENSION} in the content folder)");
            return null;
        }
        if (!Library.TryTakePrefetched(path, full, Errors, out var read)) read = ContentFile.Read(path, full, Errors);
        if (read != null) Library.NoteFileRead(read.DisplayName, read.Text);
        return read;
    }

    // ---- what callers ask for ----

    public SceneObject? Template(string? path, ContentFile? site, YamlNode? siteNode)
    {
        if (!Normalize(path, site, siteNode, out var p)) return null;
        if (site != null) Library.Dependencies.NoteRead(site.Path, p);
        if (Library.TryGetTemplate(p, out var cached)) return cached;
        if (_templatesInProgress.Contains(p))
        {
            var chain = string.Join(" -> ", _templatesInProgress.Skip(_templatesInProgress.IndexOf(p))) + " -> " + p;
            ErrorAt(site, siteNode, p, $"template '{p}' contains an instance of itself, or is a variant of itself ({chain})");
            return null;
        }
        if (_failed.Contains(p)) return null;
        int before = Errors.Count;
        var file = Open(p, site, siteNode, "template");
        LoadedFile? built = null;
        if (file != null)
        {
            _templatesInProgress.Add(p);
            built = new FileBuilder(this, file).Build(FileKind.Template);
            _templatesInProgress.RemoveAt(_templatesInProgress.Count - 1);
        }
        if (built == null || Errors.Count > before)
        {
            _failed.Add(p);
            if (file != null && site != null) Error(site, siteNode, $"template '{p}' cannot be used: it has errors");
            return null;
        }
        var root = built.Roots[0];
        Library.AddTemplate(p, root);
        _addedTemplates.Add(p);
        return root;
    }

    public Asset? Asset(string? path, Type expected, ContentFile? site, YamlNode? siteNode)
    {
        if (!Normalize(path, site, siteNode, out var p)) return null;
        if (site != null) Library.Dependencies.NoteRead(site.Path, p);
        if (Library.TryGetAsset(p, out var cached) || _assetsInProgress.TryGetValue(p, out cached))
            return CheckAssetType(cached, p, expected, site, siteNode);
        if (_failed.Contains(p)) return null;
        int before = Errors.Count;
        var file = Open(p, site, siteNode, "asset");
        LoadedFile? built = null;
        if (file != null) built = new FileBuilder(this, file).Build(FileKind.Asset);
        _assetsInProgress.Remove(p);
        if (built?.Asset == null || Errors.Count > before)
        {
            _failed.Add(p);
            if (file != null && site != null) Error(site, siteNode, $"asset '{p}' cannot be used: it has errors");
            return null;
        }
        var asset = built.Asset;
        Library.AddAsset(p, asset);
        _addedAssets.Add(p);
        asset.OnLoaded();
        return CheckAssetType(asset, p, expected, site, siteNode);
    }

    /// <summary>Called by the builder as soon as an asset exists, so that assets may refer to each other in a circle.</summary>
    public void BeginAsset(string path, Asset asset)
    {
        asset.AssetPath = path;
        _assetsInProgress[path] = asset;
    }

    private Asset? CheckAssetType(Asset asset, string path, Type expected, ContentFile? site, YamlNode? siteNode)
    {
        if (expected.IsInstanceOfType(asset)) return asset;
        ErrorAt(site, siteNode, path, $"asset '{path}' is a {ContentTypes.DisplayName(asset.GetType())}, expected a {ContentTypes.DisplayName(expected)}");
        return null;
    }

    /// <summary>The main scene or another scene file; its parsed text is kept for reloads once it has loaded.</summary>
    public LoadedFile? Scene(string path)
    {
        if (!Normalize(path, null, null, out var p)) return null;
        bool cached = Library.TryGetScene(p, out var file);
        if (!cached) file = Open(p, null, null, "scene");
        if (file == null) return null;
        int before = Errors.Count;
        var built = new FileBuilder(this, file).Build(FileKind.Scene);
        if (built == null || Errors.Count > before) return null;
        if (!cached) Library.AddScene(p, file);
        return built;
    }

    /// <summary>Builds the file whatever its kind, freshly (not from or into the caches): for checks and authoring.</summary>
    public LoadedFile? Any(string path)
    {
        if (!Normalize(path, null, null, out var p)) return null;
        var file = Open(p, null, null, "file");
        if (file == null) return null;
        int before = Errors.Count;
        var built = new FileBuilder(this, file).Build(FileKind.Any);
        _assetsInProgress.Remove(p);
        if (built?.Asset != null && Errors.Count == before) built.Asset.OnLoaded();
        return Errors.Count > before ? null : built;
    }

    public LoadedFile? AnyFromText(string path, string text)
    {
        if (!Normalize(path, null, null, out var p)) return null;
        var file = ContentFile.Parse(p, Library.FullPathOf(p), text, Errors);
        if (file == null) return null;
        int before = Errors.Count;
        var built = new FileBuilder(this, file).Build(FileKind.Any);
        _assetsInProgress.Remove(p);
        return Errors.Count > before ? null : built;
    }

    /// <summary>Throws a <see cref="ContentException"/> listing every error, after taking back what this session cached.</summary>
    public void Finish()
    {
        if (Errors.Count == 0) return;
        Rollback();
        throw new ContentException(Errors.ToArray());
    }

    /// <summary>The errors found; with <paramref name="keepNothing"/> the caches are left as they were before the session even when it succeeded.</summary>
    public IReadOnlyList<ContentError> FinishQuietly(bool keepNothing = false)
    {
        if (Errors.Count > 0 || keepNothing) Rollback();
        return Errors.ToArray();
    }

    private void Rollback()
    {
        foreach (var p in _addedTemplates) Library.RemoveTemplate(p);
        foreach (var p in _addedAssets) Library.RemoveAsset(p);
        _addedTemplates.Clear();
        _addedAssets.Clear();
    }
}
