namespace Ostrel.Desktop;

/// <summary>What the command line asked for, checked and ready to use.</summary>
public sealed class LaunchOptions
{
    /// <summary>Seed when a headless run is not given one (runs repeat exactly).</summary>
    public const int DEFAULT_HEADLESS_SEED = 1;

    public bool ShowHelp { get; set; }
    /// <summary>Print the version and quit.</summary>
    public bool ShowVersion { get; set; }
    public bool Headless { get; set; }
    /// <summary>Quit after this many frames (null: run until closed; a headless run has a default).</summary>
    public int? Frames { get; set; }
    public int? Seed { get; set; }
    public string? DataDirectory { get; set; }
    public string? ContentDirectory { get; set; }
    public int? Stage { get; set; }
    public bool AutoStart { get; set; }
    /// <summary>Window mode: save a picture here after the frames, then quit.</summary>
    public string? Screenshot { get; set; }
    public string? InputScript { get; set; }
    /// <summary>A content scene to play instead of the main scene.</summary>
    public string? Scene { get; set; }
    /// <summary>A demonstration scene made in code to show instead of the main scene.</summary>
    public string? Demo { get; set; }
    /// <summary>Window mode: run the frames unthrottled and print where their time went (the window benchmark).</summary>
    public bool FrameTimes { get; set; }
    /// <summary>Forces the development-build flag; null keeps the build's own.</summary>
    public bool? DevelopmentBuild { get; set; }
    /// <summary>Record the run's input to this file.</summary>
    public string? Record { get; set; }
    /// <summary>Play this input recording from the first frame.</summary>
    public string? Replay { get; set; }
    /// <summary>The run the replayed recording was made of (read when the command line checks it).</summary>
    public Ostrel.RecordedRun? ReplayRun { get; set; }
    /// <summary>The frames the replayed recording lasts (read when the command line checks it).</summary>
    public int? ReplayFrames { get; set; }
    /// <summary>Take the state hash every this many frames (0: never).</summary>
    public int HashEvery { get; set; }

    /// <summary>
    /// The seed this run uses: the one given, else a fixed one headless or when recording or
    /// replaying (so that a replay meets the same random draws), and a fresh one in a window.
    /// </summary>
    public int ResolveSeed() => Seed ?? (Headless || Record != null || Replay != null ? DEFAULT_HEADLESS_SEED : Environment.TickCount & int.MaxValue);

    /// <summary>The values the game reads.</summary>
    public GameLaunch ToGameLaunch() => new()
    {
        Seed = ResolveSeed(),
        DataDirectory = DataDirectory,
        ContentDirectory = ContentDirectory,
        StageIndex = Stage,
        AutoStart = AutoStart,
        InputScriptPath = InputScript,
        ScenePath = Scene,
        DemoName = Demo,
        DevelopmentBuild = DevelopmentBuild,
        Headless = Headless,
        RecordPath = Record,
        ReplayPath = Replay,
        HashEvery = HashEvery,
    };
}
