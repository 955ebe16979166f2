using static Ostrel.RecordableInput;

namespace Ostrel;

/// <summary>
/// What one recording file holds: the run it was made of (null for a recording made with the
/// hot keys in the middle of play, which carries no run), the input, and the state hashes kept
/// while recording, the last at the run's last frame.
/// </summary>
public sealed class RunRecording
{
    public RunRecording(RecordedRun? run, Recording input, List<ReplayCheckpoint>? checkpoints = null)
    {
        Run = run;
        Input = input;
        Checkpoints = checkpoints ?? new List<ReplayCheckpoint>();
    }

    public RecordedRun? Run { get; }
    public Recording Input { get; }
    /// <summary>In rising frame order.</summary>
    public List<ReplayCheckpoint> Checkpoints { get; }
}

/// <summary>
/// The state hash of a recorded run at one frame, with a short digest of each object (its path
/// of names and its own state, 16 bits each, in the order the hash visits them): the whole hash
/// tells whether a replay agrees, the objects' digests which objects it does not.
/// </summary>
public sealed class ReplayCheckpoint
{
    public ReplayCheckpoint(int frame, ulong hash, ushort[] paths, ushort[] states)
    {
        Frame = frame;
        Hash = hash;
        Paths = paths;
        States = states;
    }

    public int Frame { get; }
    public ulong Hash { get; }
    public ushort[] Paths { get; }
    public ushort[] States { get; }

    /// <summary>A checkpoint of <paramref name="objects"/> as a world stands at <paramref name="frame"/>.</summary>
    public static ReplayCheckpoint Of(int frame, ulong hash, List<ObjectDigest> objects)
    {
        var paths = new ushort[objects.Count];
        var states = new ushort[objects.Count];
        for (int i = 0; i < objects.Count; i++)
        {
            paths[i] = Short(objects[i].Path);
            states[i] = Short(objects[i].State);
        }
        return new ReplayCheckpoint(frame, hash, paths, states);
    }

    /// <summary>A 64-bit digest folded to 16 bits, every bit of it counting.</summary>
    public static ushort Short(ulong digest) => (ushort)(digest ^ (digest >> 16) ^ (digest >> 32) ^ (digest >> 48));
}
