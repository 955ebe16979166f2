namespace Ostrel;

/// <summary>
/// What a recorded run needs to be played again and what it was made on, kept at the head of
/// its recording file: the game's version and commit, the scene or stage and whether it started
/// without the tap, the seed, the frame step, how many frames it lasted and how often its state
/// hash was kept, the save record it started from, and a fingerprint of every content file it
/// read. A replay sets itself up from this and says first what differs from it.
/// </summary>
public sealed class RecordedRun
{
    /// <summary>The game's version number the run was recorded with.</summary>
    public string gameVersion = "";
    /// <summary>The source commit of that build, or null when it was built outside a repository.</summary>
    public string? commit;
    /// <summary>The content scene played instead of the main scene, or null.</summary>
    public string? scene;
    /// <summary>The demonstration scene made in code that was shown instead of the main scene, or null.</summary>
    public string? demo;
    /// <summary>The stage played instead of the saved one, or null for the saved one.</summary>
    public int? stage;
    /// <summary>The stage started without waiting for the start tap.</summary>
    public bool autoStart;
    public int seed;
    /// <summary>Seconds of game clock per frame.</summary>
    public float frameStep;
    /// <summary>Frames the run lasted; its last state hash is taken at this frame.</summary>
    public int frames;
    /// <summary>A state hash was kept every this many frames (0: only the last).</summary>
    public int hashEvery;
    /// <summary>The save record the run started from, or null when there was none (a first start).</summary>
    public SaveData? save;
    /// <summary>Every content file the run read, by content path, in path order.</summary>
    public List<ContentFingerprint> content = new();

    /// <summary>The version as the log shows it: "0.9.0 (commit 1a2b3c4d5e6f)" or the bare number.</summary>
    public string VersionText => commit == null ? gameVersion : $"{gameVersion} (commit {commit})";

    /// <summary>What the run started on, for log lines: "stage 2, autostart, seed 1".</summary>
    public string Describe()
    {
        var parts = new List<string>();
        if (demo != null) parts.Add("demonstration " + demo);
        else if (scene != null) parts.Add("scene " + scene);
        parts.Add(stage is int k ? "stage " + k : save == null ? "the saved stage (a first start)" : "the saved stage " + save.stageIndex);
        if (autoStart) parts.Add("autostart");
        parts.Add("seed " + seed);
        return string.Join(", ", parts);
    }
}

/// <summary>A content file a run read: its content path with the extension, and a 64-bit hash of its text.</summary>
public readonly record struct ContentFingerprint(string Name, ulong Hash);
