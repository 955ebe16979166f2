using Ostrel.Engine;

namespace Ostrel;

/// <summary>
/// Records a run's input from its first frame to a file the command line names, or plays such a
/// file back from the first frame, and checks the run against the state hashes kept beside it.
/// Its <see cref="RecordableInput"/> lives on an object kept across scene reloads (so a recording
/// spans stages) and is put into whichever UI input module the scene brings, before the module
/// reads it. An input script feeds that recorder in the devices' place.
/// </summary>
public sealed class LaunchRecorder : EngineSystem
{
    public const string OBJECT_NAME = "InputRecorder";

    private readonly RecordableInput _input;
    private readonly string? _recordPath;
    private readonly int _hashEvery;
    private readonly StateHash _hash = new();
    private readonly List<(int Frame, ulong Hash)> _hashes = new();
    private readonly List<(int Frame, ulong Hash)>? _expected;
    private int _nextExpected;
    private bool _finished;

    private LaunchRecorder(World world, RecordableInput input, string? recordPath, int hashEvery, List<(int, ulong)>? expected) : base(world)
    {
        _input = input;
        _recordPath = recordPath;
        _hashEvery = hashEvery;
        _expected = expected;
    }

    /// <summary>The recorder whose answers the UI reads.</summary>
    public RecordableInput Input => _input;

    /// <summary>The first frame at which a replay's state differs from the recorded run's, or null.</summary>
    public int? DivergedAt { get; private set; }

    /// <summary>
    /// Starts recording to <paramref name="recordPath"/> or playing <paramref name="replay"/>
    /// (loaded from <paramref name="replayName"/>) from the next frame on. With
    /// <paramref name="hashEvery"/> above 0 the state hash is taken every that many frames: kept
    /// for the hash file when recording, compared with <paramref name="expected"/> when replaying.
    /// </summary>
    public static LaunchRecorder Install(World world, string? recordPath, RecordableInput.Recording? replay, string? replayName,
        int hashEvery, List<(int Frame, ulong Hash)>? expected)
    {
        var holder = world.CreateObject(OBJECT_NAME);
        holder.KeepAlive = true;
        var input = holder.AddComponent<RecordableInput>();
        input.respondToHotKeys = false;
        var recorder = world.AddSystem(new LaunchRecorder(world, input, recordPath, hashEvery, expected));
        if (replay != null) input.PlayLoaded(replay, replayName ?? "");
        else if (recordPath != null) input.RecordNow();
        return recorder;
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
        if (_hashEvery <= 0 || _finished) return;
        int frame = World.Clock.FrameCount;
        if (frame % _hashEvery != 0) return;
        if (_expected == null) _hashes.Add((frame, _hash.Compute(World)));
        else Check(frame);
    }

    private void Check(int frame)
    {
        var expected = _expected!;
        while (_nextExpected < expected.Count && expected[_nextExpected].Frame < frame) _nextExpected++;
        if (_nextExpected >= expected.Count || expected[_nextExpected].Frame != frame) return;
        Compare(frame, expected[_nextExpected].Hash);
    }

    private void Compare(int frame, ulong recorded)
    {
        if (DivergedAt != null) return;
        ulong now = _hash.Compute(World);
        if (now == recorded) return;
        DivergedAt = frame;
        World.Log.Error("Replay differs from its recording at frame " + frame + ": state " + StateHash.Format(now)
            + ", recorded " + StateHash.Format(recorded));
    }

    /// <summary>
    /// Ends the run: a recording is written to its file (and the hashes beside it), a replay's
    /// last state is compared with the recorded run's last. Returns false when something failed
    /// or differed; the reason is in the log.
    /// </summary>
    public bool Finish()
    {
        if (_finished) return DivergedAt == null;
        _finished = true;
        int frame = World.Clock.FrameCount;
        if (_expected != null)
        {
            if (_expected.Count > 0 && _expected[^1].Frame == frame) Compare(frame, _expected[^1].Hash);
            return DivergedAt == null;
        }
        if (_recordPath == null) return true;
        var recording = _input.TakeRecording();
        if (recording == null) return true;
        string hashPath = StateHashFile.PathFor(_recordPath);
        AtomicFile.RemoveLeftovers(_recordPath, World.Log);
        AtomicFile.RemoveLeftovers(hashPath, World.Log);
        string? problem = RecordingFile.Write(_recordPath, recording);
        if (problem != null)
        {
            World.Log.Error("Could not write the input recording " + _recordPath + ": " + problem);
            return false;
        }
        World.Log.Info("Saved RecordedInput File: " + Path.GetFullPath(_recordPath));
        if (_hashEvery <= 0) return true;
        if (_hashes.Count == 0 || _hashes[^1].Frame != frame) _hashes.Add((frame, _hash.Compute(World)));
        problem = AtomicFile.Write(hashPath, System.Text.Encoding.UTF8.GetBytes(StateHashFile.Format(_hashes)));
        if (problem != null)
        {
            World.Log.Error("Could not write the state hashes " + hashPath + ": " + problem);
            return false;
        }
        return true;
    }
}
