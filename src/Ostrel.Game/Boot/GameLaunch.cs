namespace Ostrel;

/// <summary>
/// How this run of the game was asked to go, as the command line gave it. Values only; null
/// means "not given, use the usual".
/// </summary>
public sealed record GameLaunch
{
    /// <summary>Seed of the world's random source.</summary>
    public int Seed { get; init; } = 1;
    /// <summary>The persistent data directory, or null for the default one.</summary>
    public string? DataDirectory { get; init; }
    /// <summary>The content folder, or null to look for it in the usual places.</summary>
    public string? ContentDirectory { get; init; }
    /// <summary>The stage to play this run instead of the saved one (not saved), or null.</summary>
    public int? StageIndex { get; init; }
    /// <summary>Start the stage without waiting for the start tap.</summary>
    public bool AutoStart { get; init; }
    /// <summary>A script of timed pointer actions to feed in, or null.</summary>
    public string? InputScriptPath { get; init; }
    /// <summary>Forces the development-build flag on or off; null keeps the build's own.</summary>
    public bool? DevelopmentBuild { get; init; }
    /// <summary>A content scene to play instead of the main scene (a content path), or null.</summary>
    public string? ScenePath { get; init; }
    /// <summary>A demonstration scene made in code to show instead of the main scene (see <see cref="GameHost.DEMOS"/>), or null.</summary>
    public string? DemoName { get; init; }
    /// <summary>Record the run's input from its first frame to this file, or null.</summary>
    public string? RecordPath { get; init; }
    /// <summary>Play the input recording in this file from the first frame, or null.</summary>
    public string? ReplayPath { get; init; }
    /// <summary>Take the state hash every this many frames (0: never), kept beside a recording or checked against it.</summary>
    public int HashEvery { get; init; }
    /// <summary>Running without a window (fixed time step).</summary>
    public bool Headless { get; init; }
}
