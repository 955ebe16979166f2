using System.Diagnostics;
using System.Reflection;
using Ostrel.AI;
using Ostrel.Engine;

namespace Ostrel.Desktop.Development;

/// <summary>
/// The development build's live loop: when content files change, the content is checked again
/// (the changed files, the main scene and the stage being played, each read fresh); if it is
/// clean, the scene reloads in place at the same stage, with the camera where it was and the
/// stage started again if it was playing; if not, the errors are kept for the error panel
/// and the running scene plays on, until a clean save clears them. The save file is not touched:
/// the stage index lives in the kept-alive game data.
/// </summary>
internal sealed class LiveReload : IDisposable
{
    /// <summary>Frames to wait for the reloaded stage to appear before giving up on restoring it.</summary>
    private const int RESTORE_FRAMES = 30;

    private readonly World _world;
    private readonly ContentWatcher _watcher;
    private readonly Assembly[] _assemblies;
    private readonly List<string> _burst = new();
    private IReadOnlyList<ContentError> _errors = Array.Empty<ContentError>();

    // What the reload restores once the new scene has its stage.
    private int _restoreFrames;
    private bool _restartPlaying, _restoreCamera;
    private Vec3 _cameraPosition;
    private Quat _cameraRotation;

    public LiveReload(World world, ContentWatcher watcher, params Assembly[] assemblies)
    {
        _world = world;
        _watcher = watcher;
        _assemblies = assemblies;
    }

    /// <summary>Watches the content folder of <paramref name="world"/>; null when it has none.</summary>
    public static LiveReload? TryStart(World world)
    {
        string? root = world.Content.RootDirectory;
        if (root == null || !Directory.Exists(root)) return null;
        try
        {
            var reload = new LiveReload(world, new ContentWatcher(root), typeof(GameHost).Assembly);
            world.Log.Info("Live reload: watching " + root);
            return reload;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or PlatformNotSupportedException or ArgumentException)
        {
            world.Log.Info("Live reload is off: the content folder cannot be watched (" + e.Message + ")");
            return null;
        }
    }

    /// <summary>The errors of the last check that was not clean; empty once a check passes.</summary>
    public IReadOnlyList<ContentError> Errors => _errors;

    /// <summary>Once a frame, before the world's frame: restores after a reload, or takes a burst of changes.</summary>
    public void Update()
    {
        if (_restoreFrames > 0) Restore();
        if (!_watcher.TryTakeBurst(Stopwatch.GetTimestamp(), _burst)) return;
        Apply(_burst);
        _burst.Clear();
    }

    /// <summary>Checks the content after <paramref name="changed"/> changed, and reloads the scene when it is clean. True when it reloads.</summary>
    public bool Apply(IReadOnlyList<string> changed)
    {
        string what = Describe(changed);
        var errors = Check(changed);
        if (errors.Count > 0)
        {
            _errors = errors;
            _world.Log.Error($"Live reload: {what} changed; {errors.Count} content error(s), the running scene is kept");
            foreach (var e in errors) _world.Log.Error(e.ToString());
            return false;
        }
        bool hadErrors = _errors.Count > 0;
        _errors = Array.Empty<ContentError>();

        var camera = CameraView.Main(_world);
        _restoreCamera = camera != null;
        if (camera != null)
        {
            _cameraPosition = camera.Transform.Position;
            _cameraRotation = camera.Transform.Rotation;
        }
        _restartPlaying = _world.FindFirst<StageHolder>()?.stage?.playing == true;
        _restoreFrames = RESTORE_FRAMES;

        _world.Content.ForgetLoaded();
        _world.ReloadScene();
        _world.Log.Info($"Live reload: {what} changed{(hadErrors ? " and checks clean again" : "")}; reloading {SceneDescription()}");
        return true;
    }

    private void Restore()
    {
        _restoreFrames--;
        var holder = _world.FindFirst<StageHolder>();
        var stage = holder?.stage;
        if (stage == null && _restoreFrames > 0) return; // the stage loader has not run yet
        if (_restoreCamera && CameraView.Main(_world) is CameraView camera)
            camera.Transform.SetPositionAndRotation(_cameraPosition, _cameraRotation);
        if (_restartPlaying && stage != null && !stage.playing) holder!.StartStagePlaying();
        _restoreFrames = 0;
    }

    /// <summary>Every error of the changed files, the main scene and the current stage, read by a library of its own (nothing cached, nothing live).</summary>
    private List<ContentError> Check(IReadOnlyList<string> changed)
    {
        var library = new ContentLibrary(_world.Content.RootDirectory);
        foreach (var a in _assemblies) library.RegisterAssembly(a);
        var paths = new List<string>();
        foreach (var file in changed)
        {
            if (file == ContentWatcher.EVERYTHING) continue;
            string path = file[..^ContentLibrary.EXTENSION.Length];
            if (library.Exists(path)) paths.Add(path); // a removed file shows in whoever names it
        }
        paths.Add(GameHost.LaunchOf(_world).ScenePath ?? GameContent.MAIN_SCENE);
        if (CurrentStagePath() is string stagePath) paths.Add(stagePath);

        var errors = new List<ContentError>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var path in paths)
        {
            if (!seen.Add(path)) continue;
            IReadOnlyList<ContentError> found = library.Exists(path)
                ? library.Validate(path)
                : new[] { new ContentError(path + ContentLibrary.EXTENSION, 0, 0, "the file is missing (" + library.FullPathOf(path) + ")") };
            var known = new HashSet<string>(StringComparer.Ordinal);
            foreach (var e in errors) known.Add(e.ToString());
            foreach (var e in found) if (known.Add(e.ToString())) errors.Add(e);
        }
        return errors;
    }

    private string? CurrentStagePath()
    {
        var loader = _world.FindFirst<StageLoader>();
        var data = GameData.instance;
        if (loader == null || data == null) return null;
        return StageLoader.StagePath(loader.folderName, data.saveData.stageIndex);
    }

    private string SceneDescription()
    {
        string scene = GameHost.LaunchOf(_world).ScenePath ?? GameContent.MAIN_SCENE;
        var data = GameData.instance;
        return CurrentStagePath() is string stage && data != null
            ? FormattableString.Invariant($"{scene} at stage {data.saveData.stageIndex + 1} ({stage})")
            : scene;
    }

    private static string Describe(IReadOnlyList<string> changed)
    {
        if (changed.Contains(ContentWatcher.EVERYTHING)) return "the content folder";
        const int SHOWN = 3;
        string list = string.Join(", ", changed.Take(SHOWN));
        return changed.Count > SHOWN ? FormattableString.Invariant($"{list} and {changed.Count - SHOWN} more") : list;
    }

    public void Dispose() => _watcher.Dispose();
}
