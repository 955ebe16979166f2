using System.Text;
using Ostrel.Engine;

namespace Ostrel;

/// <summary>
/// Where a replay first departs from its recording: the frame, both hashes, and which objects
/// differ. The objects are matched by their paths of names in visiting order (the longest common
/// run of the two lists, so that an object more or less on one side does not shift the rest);
/// a matched pair whose own digests differ is an object that differs, and the rest are objects
/// only one of the runs has.
/// </summary>
public sealed class ReplayDivergence
{
    /// <summary>How many objects of each kind the report names before it counts the rest.</summary>
    public const int MAX_NAMED = 12;

    private ReplayDivergence(int frame, ulong state, ulong recorded, List<string> differing, List<string> onlyInReplay, int onlyInRecording)
    {
        Frame = frame;
        State = state;
        Recorded = recorded;
        Differing = differing;
        OnlyInReplay = onlyInReplay;
        OnlyInRecording = onlyInRecording;
    }

    public int Frame { get; }
    /// <summary>The replay's state hash at <see cref="Frame"/>.</summary>
    public ulong State { get; }
    /// <summary>The recording's.</summary>
    public ulong Recorded { get; }
    /// <summary>The paths of the objects both runs have whose state differs, in visiting order.</summary>
    public IReadOnlyList<string> Differing { get; }
    /// <summary>The paths of the objects the replay has and the recording did not.</summary>
    public IReadOnlyList<string> OnlyInReplay { get; }
    /// <summary>How many objects the recording had that the replay has not (their names are not kept).</summary>
    public int OnlyInRecording { get; }

    /// <summary>Compares the replay's objects <paramref name="replay"/> with the recording's at <paramref name="recorded"/>.</summary>
    public static ReplayDivergence Find(ReplayCheckpoint recorded, ulong state, List<ObjectDigest> replay)
    {
        int n = replay.Count, m = recorded.Paths.Length;
        var paths = new ushort[n];
        for (int i = 0; i < n; i++) paths[i] = ReplayCheckpoint.Short(replay[i].Path);
        // Longest common subsequence of the two path lists, from the back, so the walk below goes
        // forward; past a few million pairs the lists are matched place by place instead.
        if ((long)(n + 1) * (m + 1) > MAX_PAIRS) return InPlace(recorded, state, replay, paths);
        var length = new int[n + 1, m + 1];
        for (int i = n - 1; i >= 0; i--)
            for (int j = m - 1; j >= 0; j--)
                length[i, j] = paths[i] == recorded.Paths[j] ? length[i + 1, j + 1] + 1 : Math.Max(length[i + 1, j], length[i, j + 1]);
        var differing = new List<string>();
        var onlyInReplay = new List<string>();
        int onlyInRecording = 0;
        int a = 0, b = 0;
        while (a < n && b < m)
        {
            if (paths[a] == recorded.Paths[b] && length[a, b] == length[a + 1, b + 1] + 1)
            {
                if (ReplayCheckpoint.Short(replay[a].State) != recorded.States[b]) differing.Add(PathOf(replay[a].Transform));
                a++;
                b++;
            }
            else if (length[a + 1, b] >= length[a, b + 1]) onlyInReplay.Add(PathOf(replay[a++].Transform));
            else { onlyInRecording++; b++; }
        }
        while (a < n) onlyInReplay.Add(PathOf(replay[a++].Transform));
        onlyInRecording += m - b;
        return new ReplayDivergence(recorded.Frame, state, recorded.Hash, differing, onlyInReplay, onlyInRecording);
    }

    private const long MAX_PAIRS = 4_000_000;

    private static ReplayDivergence InPlace(ReplayCheckpoint recorded, ulong state, List<ObjectDigest> replay, ushort[] paths)
    {
        var differing = new List<string>();
        var onlyInReplay = new List<string>();
        int both = Math.Min(paths.Length, recorded.Paths.Length);
        int onlyInRecording = recorded.Paths.Length - both;
        for (int i = 0; i < both; i++)
        {
            if (paths[i] != recorded.Paths[i]) { onlyInReplay.Add(PathOf(replay[i].Transform)); onlyInRecording++; }
            else if (ReplayCheckpoint.Short(replay[i].State) != recorded.States[i]) differing.Add(PathOf(replay[i].Transform));
        }
        for (int i = both; i < paths.Length; i++) onlyInReplay.Add(PathOf(replay[i].Transform));
        return new ReplayDivergence(recorded.Frame, state, recorded.Hash, differing, onlyInReplay, onlyInRecording);
    }

    /// <summary>"Stage/Guards/Guard": the names from the top object down.</summary>
    public static string PathOf(Transform t)
    {
        var names = new List<string>();
        for (var at = t; at != null; at = at.Parent) names.Add(at.SceneObject.Name);
        names.Reverse();
        return string.Join('/', names);
    }

    /// <summary>The report's lines: the frame and both hashes first, then the objects.</summary>
    public List<string> Lines()
    {
        var lines = new List<string>
        {
            "Replay differs from its recording at frame " + Frame + ": state " + StateHash.Format(State) + ", recorded " + StateHash.Format(Recorded),
        };
        if (Differing.Count > 0) lines.Add("  " + Count(Differing.Count, "object differs", "objects differ") + ": " + Named(Differing));
        if (OnlyInReplay.Count > 0) lines.Add("  " + Count(OnlyInReplay.Count, "object is", "objects are") + " only in the replay: " + Named(OnlyInReplay));
        if (OnlyInRecording > 0) lines.Add("  " + Count(OnlyInRecording, "object was", "objects were") + " only in the recording");
        if (lines.Count == 1) lines.Add("  every object agrees on its own digest; what differs is the clock, the random source or the objects' order");
        return lines;
    }

    private static string Count(int n, string one, string many) => n + " " + (n == 1 ? one : many);

    private static string Named(IReadOnlyList<string> paths)
    {
        var text = new StringBuilder();
        int shown = Math.Min(paths.Count, MAX_NAMED);
        for (int i = 0; i < shown; i++)
        {
            if (i > 0) text.Append(", ");
            text.Append(paths[i]);
        }
        if (paths.Count > shown) text.Append(", and ").Append(paths.Count - shown).Append(" more");
        return text.ToString();
    }
}
