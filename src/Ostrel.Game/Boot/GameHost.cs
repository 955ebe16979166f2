using Ostrel.Engine;

namespace Ostrel;

/// <summary>
/// Makes the world for a run: seeds it, points it at the data directory, opens the log file
/// "Player.log" there, sets the development flag, points the content library at the content
/// folder given and installs the main scene. The window and
/// the headless runner both drive the world it makes.
/// </summary>
public sealed class GameHost : IDisposable
{
    /// <summary>The log of the latest run, in the data directory (replaced each run).</summary>
    public const string LOG_FILE_NAME = "Player.log";

    /// <summary>
    /// Sets up a world for <paramref name="launch"/>. <paramref name="mainScene"/> builds the main
    /// scene (the content file "Main" when null). Throws <see cref="IOException"/> or
    /// <see cref="UnauthorizedAccessException"/> when the log file cannot be made.
    /// </summary>
    public GameHost(GameLaunch launch, Action<World>? mainScene = null)
    {
        Launch = launch;
        FileSizeSignal.Ignore();
        World = new World(launch.Seed);
        try
        {
            if (launch.DataDirectory != null) World.DataDirectory = Path.GetFullPath(launch.DataDirectory);
            if (launch.ReplayPath != null)
            {
                // A replay plays in a scratch directory of its own and tells no analytics.
                _scratch = ReplayScratch.Create(launch.DataDirectory);
                World.DataDirectory = _scratch.Path;
                World.Analytics.Enabled = false;
            }
            if (launch.DevelopmentBuild is bool dev) World.IsDevelopmentBuild = dev;
            if (launch.ContentDirectory != null) World.Content.RootDirectory = Path.GetFullPath(launch.ContentDirectory);
            // Content files name the game's components and assets as well as the engine's.
            World.Content.RegisterAssembly(typeof(GameHost).Assembly);
            World.AddSystem(new LaunchHolder(World, launch));
            World.AddSystem(new StageLaunch(World, launch.StageIndex, launch.AutoStart));
            LogFilePath = Path.Combine(World.DataDirectory, LOG_FILE_NAME);
            World.Log.OpenFile(LogFilePath);
            World.MainSceneBuilder = mainScene ?? ChooseMainScene(launch);
            _contentScene = mainScene == null && (launch.DemoName == null || !DEMOS.ContainsKey(launch.DemoName)) ? launch.ScenePath ?? GameContent.MAIN_SCENE : null;
        }
        catch
        {
            World.Dispose();
            _scratch?.Dispose();
            throw;
        }
    }

    private readonly ReplayScratch? _scratch;
    private readonly string? _contentScene;

    public GameLaunch Launch { get; }
    public World World { get; }
    public string LogFilePath { get; }

    /// <summary>Builds the main scene; call once, before the first frame.</summary>
    public void Start()
    {
        World.Log.Info(FormattableString.Invariant(
            $"Ostrel {GameVersion.Text} starting: seed {Launch.Seed}, data directory {World.DataDirectory}, content {World.Content.RootDirectory ?? "(none found)"}, {(World.IsDevelopmentBuild ? "development" : "release")} build{(Launch.Headless ? ", headless" : "")}"));
        // The command line has already checked that the recording, its hashes and the script read.
        if (Launch.RecordPath != null || Launch.ReplayPath != null) Recorder = InstallRecorder();
        if (Launch.InputScriptPath != null) Scripting.InputScriptDriver.Install(World, Scripting.InputScript.Load(Launch.InputScriptPath));
        ApplyLayerSettings();
        World.ReloadSceneNow();
    }

    /// <summary>
    /// Starts parsing the content files <see cref="Start"/> and the first step read (the layer
    /// settings, the main scene's file, the stage to be played and what they name) on a worker
    /// thread, for a caller that has slow work of its own to do before it calls
    /// <see cref="Start"/>, such as opening a window. Start builds the same either way; the stage
    /// is a guess (the one asked for, else the saved one) that costs only the worker's time when wrong.
    /// </summary>
    public void PrefetchContent()
    {
        var files = new List<string> { LAYER_SETTINGS_PATH };
        if (_contentScene != null)
        {
            files.Add(_contentScene);
            int stage = Launch.StageIndex
                ?? (RecordFile.TryRead<SaveData>(World.DataDirectory + GameData.FILENAME, out var save, out _) ? save.stageIndex : 0);
            if (stage >= 0) files.Add(StageLoader.StagePath(GameContent.STAGES_FOLDER, stage));
        }
        World.Content.Prefetch(files, andWhatTheyName: true);
    }

    /// <summary>The recorder of <c>--record</c> or <c>--replay</c>, or null.</summary>
    public LaunchRecorder? Recorder { get; private set; }

    private LaunchRecorder? InstallRecorder() => LaunchRecorder.Install(World, Launch, _scratch);

    /// <summary>The replay being played and checked (for a viewer to show), or null.</summary>
    public ReplaySession? Replay => Recorder?.Session;

    /// <summary>
    /// Ends the run: writes a recording asked for on the command line, and checks a replay's last
    /// state. False when that failed, the replay departed from its recording, or the recording to
    /// replay could not be read when the run started (the log says how).
    /// </summary>
    public bool Finish() => Recorder?.Finish() ?? Launch.ReplayPath == null;

    /// <summary>The content's physics layers ("Settings/Layers"), when it has them.</summary>
    public const string LAYER_SETTINGS_PATH = "Settings/Layers";

    private void ApplyLayerSettings()
    {
        if (!World.Content.Exists(LAYER_SETTINGS_PATH)) return;
        try
        {
            World.Physics.Apply(World.Content.LoadAsset<LayerSettings>(LAYER_SETTINGS_PATH));
        }
        catch (ContentException e)
        {
            foreach (var error in e.Errors) World.Log.Error(error.ToString());
            World.Content.Report(e.Errors);
        }
    }

    /// <summary>The demonstration scenes made in code, by the names <c>--demo</c> takes.</summary>
    public static readonly IReadOnlyDictionary<string, Action<World>> DEMOS = new Dictionary<string, Action<World>>(StringComparer.Ordinal)
    {
        ["shapes"] = DemoScene.Build,
        ["formation"] = FormationDemo.Build,
        ["steering"] = SteeringDemo.Build,
        ["crowd"] = CrowdDemo.Build,
    };

    private static Action<World> ChooseMainScene(GameLaunch launch)
    {
        if (launch.DemoName != null && DEMOS.TryGetValue(launch.DemoName, out var demo)) return demo;
        string scene = launch.ScenePath ?? GameContent.MAIN_SCENE;
        return world => BuildContentScene(world, scene);
    }

    /// <summary>
    /// Builds a scene from content. One that cannot be loaded is reported in the log and the
    /// demonstration scene is shown instead, so that the window still opens.
    /// </summary>
    private static void BuildContentScene(World world, string scene)
    {
        try
        {
            world.Content.LoadSceneInto(world, scene);
        }
        catch (ContentException e)
        {
            world.Log.Error("The scene " + scene + " could not be loaded: " + e.Message);
            world.Content.Report(e.Errors);
            DemoScene.Build(world);
        }
    }

    /// <summary>The launch a world was made for (the defaults for a world made elsewhere, such as in a test).</summary>
    public static GameLaunch LaunchOf(World world) => world.GetSystem<LaunchHolder>()?.Launch ?? s_defaultLaunch;

    private static readonly GameLaunch s_defaultLaunch = new();

    public void Dispose()
    {
        World.Dispose();
        _scratch?.Dispose();
    }

    /// <summary>Keeps the launch with its world, where components can find it.</summary>
    private sealed class LaunchHolder : EngineSystem
    {
        public LaunchHolder(World world, GameLaunch launch) : base(world) { Launch = launch; }
        public GameLaunch Launch { get; }
    }
}
