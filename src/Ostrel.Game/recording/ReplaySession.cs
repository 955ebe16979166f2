using System.Globalization;
using Ostrel.Engine;

namespace Ostrel;

/// <summary>
/// A replay as it goes: how far it has played of its recording and what its checks found. The
/// recorder compares the run with the recording's state hashes at the end of every frame that
/// has one, whatever drives the frames (a headless loop, a window at any speed, single steps),
/// so a viewer only reads this: the frame, the frames in all, whether the replay has finished,
/// the checkpoints compared and matched, the first divergence, and whether the final hash matched.
/// </summary>
public sealed class ReplaySession
{
    private readonly World _world;
    private readonly List<ReplayCheckpoint> _checkpoints;
    private readonly StateHash _hash = new();
    private readonly List<ObjectDigest> _objects = new();
    private int _next;

    internal ReplaySession(World world, string path, RunRecording recording)
    {
        _world = world;
        FilePath = path;
        Run = recording.Run!;
        _checkpoints = recording.Checkpoints;
        TotalFrames = recording.Input.finalFrame;
    }

    /// <summary>The recording file played.</summary>
    public string FilePath { get; }
    /// <summary>What the recording says of its run (stage, seed, version, content...).</summary>
    public RecordedRun Run { get; }
    /// <summary>Frames played so far.</summary>
    public int CurrentFrame => _world.Clock.FrameCount;
    /// <summary>Frames the recording lasts; the replay's input ends there.</summary>
    public int TotalFrames { get; }
    /// <summary>The replay has played every frame of its recording (and compared the final hash).</summary>
    public bool Finished => CurrentFrame >= TotalFrames;
    /// <summary>State hashes the recording holds, the final one included.</summary>
    public int CheckpointsRecorded => _checkpoints.Count;
    /// <summary>State hashes compared so far.</summary>
    public int CheckpointsCompared { get; private set; }
    /// <summary>Those of them that matched.</summary>
    public int CheckpointsMatched { get; private set; }
    /// <summary>The first checkpoint at which the replay differed, with which objects; null while all matched.</summary>
    public ReplayDivergence? FirstMismatch { get; private set; }
    /// <summary>Whether the final hash matched; null until it has been compared.</summary>
    public bool? FinalHashMatched { get; private set; }
    /// <summary>What differs between the recording's content or version and this run's, said before the first frame; empty when nothing does.</summary>
    public IReadOnlyList<string> Differences { get; internal set; } = Array.Empty<string>();

    /// <summary>Every check so far has matched (the replay may not have finished).</summary>
    public bool AllMatched => FirstMismatch == null;

    /// <summary>Compares the run with the recording when this frame has a recorded hash.</summary>
    internal void EndFrame()
    {
        int frame = CurrentFrame;
        while (_next < _checkpoints.Count && _checkpoints[_next].Frame < frame) _next++;
        if (_next >= _checkpoints.Count || _checkpoints[_next].Frame != frame) return;
        var expected = _checkpoints[_next++];
        ulong now = _hash.Compute(_world);
        CheckpointsCompared++;
        bool match = now == expected.Hash;
        if (match) CheckpointsMatched++;
        if (frame == TotalFrames) FinalHashMatched = match;
        if (match || FirstMismatch != null) return;
        _hash.ComputeObjects(_world, _objects);
        FirstMismatch = ReplayDivergence.Find(expected, now, _objects);
        foreach (var line in FirstMismatch.Lines()) _world.Log.Error(line);
    }

    /// <summary>
    /// The closing line: "Replay matched its recording: 24 of 24 checkpoints equal, the final
    /// hash at frame 1400 matched." or what did not.
    /// </summary>
    public string Summary()
    {
        string counts = string.Create(CultureInfo.InvariantCulture, $"{CheckpointsMatched} of {CheckpointsCompared} checkpoints compared equal");
        string final = FinalHashMatched switch
        {
            true => string.Create(CultureInfo.InvariantCulture, $"the final hash at frame {TotalFrames} matched"),
            false => string.Create(CultureInfo.InvariantCulture, $"the final hash at frame {TotalFrames} differs"),
            null => string.Create(CultureInfo.InvariantCulture, $"stopped at frame {CurrentFrame}, before the recording's last frame {TotalFrames}: the final hash was not compared"),
        };
        string head = AllMatched ? (FinalHashMatched == true ? "Replay matched its recording" : "Replay agreed so far") : "Replay differs from its recording";
        return $"{head}: {counts} ({CheckpointsRecorded} recorded), {final}.";
    }
}
