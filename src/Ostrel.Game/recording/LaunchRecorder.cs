using Ostrel.Engine;

namespace Ostrel;

/// <summary>
/// Records a run's input from its first frame to a file the command line names, with the run it
/// was made of and its state hashes; or plays such a file back from the first frame and checks
/// the run against those hashes (see <see cref="ReplaySession"/>). Its
/// <see cref="RecordableInput"/> lives on an object kept across scene reloads (so a recording
/// spans stages) and is put into whichever UI input module the scene brings, before the module
/// reads it. An input script feeds that recorder in the devices' place.
/// </summary>
public sealed class LaunchRecorder : EngineSystem
{
    public const string OBJECT_NAME = "InputRecorder";

    /// <summary>The frame step of recorded and replayed runs: a replay repeats its recording only at the step it was made at.</summary>
    public const float FRAME_STEP = 1f / 60f;

    private readonly RecordableInput _input;
    private readonly string? _recordPath;
    private readonly RecordedRun? _run;
    private readonly ContentFingerprints _content;
    private readonly StateHash _hash = new();
    private readonly List<ObjectDigest> _objects = new();
    private readonly List<ReplayCheckpoint> _checkpoints = new();
    private bool _finished;

    private LaunchRecorder(World world, RecordableInput input, string? recordPath, RecordedRun? run, ReplaySession? session) : base(world)
    {
        _input = input;
        _recordPath = recordPath;
        _run = run;
        Session = session;
        // Both sides list the content they read: the recording to keep it, the replay to tell what it read besides.
        _content = ContentFingerprints.Watch(world.Content);
    }

    /// <summary>The recorder whose answers the UI reads.</summary>
    public RecordableInput Input => _input;

    /// <summary>The replay being played and checked, or null when recording.</summary>
    public ReplaySession? Session { get; }

    /// <summary>The first frame at which a replay's state differs from the recorded run's, or null.</summary>
    public int? DivergedAt => Session?.FirstMismatch?.Frame;

    /// <summary>
    /// Installs what <paramref name="launch"/> asks for: a recording of this run, or a replay of
    /// a recording, whose save record goes into <paramref name="scratch"/> (the replay's data
    /// directory). Null, with the reason in the log, when the recording to replay cannot be read.
    /// </summary>
    public static LaunchRecorder? Install(World world, GameLaunch launch, ReplayScratch? scratch)
    {
        if (launch.ReplayPath is string path)
        {
            if (!RecordingFile.TryReadRun(path, out var recording, out string problem) || recording.Run == null)
            {
                world.Log.Error("Input playback file unreadable: " + path + " (" + (problem.Length == 0 ? "it holds no run" : problem) + ")");
                return null;
            }
            scratch?.Seed(recording.Run.save);
            return Replay(world, path, recording);
        }
        if (launch.RecordPath is not string target) return null;
        var run = new RecordedRun
        {
            gameVersion = GameVersion.Number,
            commit = GameVersion.Commit,
            scene = launch.ScenePath,
            demo = launch.DemoName,
            stage = launch.StageIndex,
            autoStart = launch.AutoStart,
            seed = launch.Seed,
            frameStep = FRAME_STEP,
            hashEvery = launch.HashEvery,
            // What the game will read at its start; an unreadable file is moved aside and the game starts fresh, as with none.
            save = RecordFile.TryRead<SaveData>(world.DataDirectory + GameData.FILENAME, out var save, out _) ? save : null,
        };
        return Record(world, target, run);
    }

    /// <summary>
    /// Starts recording <paramref name="run"/> to <paramref name="recordPath"/> from the next
    /// frame on; the run's frames, content and hashes are filled in as it goes.
    /// </summary>
    public static LaunchRecorder Record(World world, string recordPath, RecordedRun run)
    {
        var recorder = world.AddSystem(new LaunchRecorder(world, MakeInput(world), recordPath, run, null));
        recorder._input.RecordNow();
        return recorder;
    }

    /// <summary>
    /// Plays <paramref name="recording"/> (read from <paramref name="path"/>) from the next frame
    /// on. What differs between its content or version and this run's is logged first, before
    /// any frame, so that it comes ahead of any hash that then differs.
    /// </summary>
    public static LaunchRecorder Replay(World world, string path, RunRecording recording)
    {
        var session = new ReplaySession(world, path, recording);
        var recorder = world.AddSystem(new LaunchRecorder(world, MakeInput(world), null, null, session));
        var differences = new List<string>();
        var run = recording.Run!;
        if (run.gameVersion != GameVersion.Number || run.commit != GameVersion.Commit)
            differences.Add("the recording was made with version " + run.VersionText + ", this is " + GameVersion.Text);
        var files = ContentFingerprints.Differences(run.content, world.Content.RootDirectory);
        if (files.Count > 0)
            differences.Add("the content differs from the recording's in " + files.Count + (files.Count == 1 ? " file: " : " files: ") + string.Join(", ", files));
        session.Differences = differences;
        foreach (var d in differences) world.Log.Error("Replay of " + path + ": " + d);
        world.Log.Info("Replaying " + path + ": " + run.Describe() + ", " + run.frames + " frames, "
            + recording.Checkpoints.Count + (recording.Checkpoints.Count == 1 ? " checkpoint" : " checkpoints"));
        recorder._input.PlayLoaded(recording.Input, path);
        return recorder;
    }

    private static RecordableInput MakeInput(World world)
    {
        var holder = world.CreateObject(OBJECT_NAME);
        holder.KeepAlive = true;
        var input = holder.AddComponent<RecordableInput>();
        input.respondToHotKeys = false;
        return input;
    }

    protected override void BeginFrame()
    {
        if (_input.IsDestroyed) return;
        var module = World.Ui.CurrentModule;
        if (module == null || module.InputOverride == _input) return;
        // In place of a recorder the scene brings for its hot keys, which would record nothing now.
        if (module.InputOverride is RecordableInput scene) scene.respondToHotKeys = false;
        module.InputOverride = _input;
    }

    protected override void EndFrame()
    {
        if (_finished) return;
        if (Session != null)
        {
            Session.EndFrame();
            return;
        }
        int every = _run!.hashEvery;
        int frame = World.Clock.FrameCount;
        if (every > 0 && frame % every == 0) _checkpoints.Add(Checkpoint(frame));
    }

    private ReplayCheckpoint Checkpoint(int frame)
    {
        ulong hash = _hash.Compute(World);
        _hash.ComputeObjects(World, _objects);
        return ReplayCheckpoint.Of(frame, hash, _objects);
    }

    /// <summary>
    /// Ends the run: a recording is written to its file with its run and hashes (the last at the
    /// last frame); a replay reports what it compared. Returns false when something failed or
    /// differed; the reason is in the log.
    /// </summary>
    public bool Finish()
    {
        if (_finished) return Session == null || Session.AllMatched;
        _finished = true;
        _content.Stop();
        if (Session != null) return FinishReplay(Session);
        var recording = _input.TakeRecording();
        if (recording == null) return true;
        int frame = World.Clock.FrameCount;
        var run = _run!;
        if (_checkpoints.Count == 0 || _checkpoints[^1].Frame != frame) _checkpoints.Add(Checkpoint(frame));
        run.frames = frame;
        run.content = _content.Files();
        AtomicFile.RemoveLeftovers(_recordPath!, World.Log);
        string? problem = RecordingFile.Write(_recordPath!, new RunRecording(run, recording, _checkpoints));
        if (problem != null)
        {
            World.Log.Error("Could not write the input recording " + _recordPath + ": " + problem);
            return false;
        }
        World.Log.Info("Saved RecordedInput File: " + Path.GetFullPath(_recordPath!));
        return true;
    }

    private bool FinishReplay(ReplaySession session)
    {
        var extra = _content.NotIn(session.Run.content);
        if (extra.Count > 0)
            World.Log.Error("Replay of " + session.FilePath + ": it read content its recording did not: " + string.Join(", ", extra));
        if (session.AllMatched) World.Log.Info(session.Summary());
        else World.Log.Error(session.Summary());
        return session.AllMatched;
    }
}
