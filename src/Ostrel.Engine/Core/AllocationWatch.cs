using System.Globalization;
using System.Text;

namespace Ostrel.Engine;

/// <summary>
/// Tells where a world's frames allocate: set as <see cref="World.AllocationWatch"/>, it is given
/// the managed bytes each component moment, each trigger and collision call and each system hook
/// allocates on the frame's thread, by kind of component (or system) and moment. A call counts
/// what it allocates itself and in what it calls, except the watched calls nested in it (the
/// physics step does not count the hits its trigger calls deal; a swing that switches a collider
/// on counts what the physics does for it). A diagnostic for tests and benchmarks: play leaves it
/// unset, which costs one check per call.
/// </summary>
public sealed class AllocationWatch
{
    // Room for this many places before the watch itself allocates while it counts.
    private const int PLACES = 512;
    private const int DEPTH = 64;

    private readonly Dictionary<(Type Type, string Moment), long> _bytes = new(PLACES);
    // The bytes of the calls nested in each open call, which are counted as theirs, not its.
    private readonly long[] _nested = new long[DEPTH];
    private int _depth;

    /// <summary>Bytes counted since the watch was made or cleared.</summary>
    public long Total { get; private set; }

    /// <summary>Forgets what was counted.</summary>
    public void Clear()
    {
        _bytes.Clear();
        _depth = 0;
        Total = 0;
    }

    internal long Begin()
    {
        if (_depth < DEPTH) _nested[_depth] = 0;
        _depth++;
        return GC.GetAllocatedBytesForCurrentThread();
    }

    internal void End(Type type, string moment, long from)
    {
        long all = GC.GetAllocatedBytesForCurrentThread() - from;
        if (_depth == 0) return; // cleared while the call ran
        _depth--;
        long own = all - (_depth < DEPTH ? _nested[_depth] : 0);
        if (_depth > 0 && _depth - 1 < DEPTH) _nested[_depth - 1] += all;
        if (own == 0) return;
        var key = (type, moment);
        _bytes.TryGetValue(key, out long had);
        _bytes[key] = had + own;
        Total += own;
    }

    /// <summary>The counted places, the most bytes first.</summary>
    public IReadOnlyList<(string Place, long Bytes)> Places()
    {
        var list = new List<(string, long)>(_bytes.Count);
        foreach (var pair in _bytes) list.Add((pair.Key.Type.FullName + "." + pair.Key.Moment, pair.Value));
        list.Sort(static (a, b) => b.Item2 != a.Item2 ? b.Item2.CompareTo(a.Item2) : string.CompareOrdinal(a.Item1, b.Item1));
        return list;
    }

    /// <summary>The places as lines "bytes place", at most <paramref name="count"/> of them; "nothing" when none allocated.</summary>
    public string Describe(int count = 12)
    {
        var places = Places();
        if (places.Count == 0) return "nothing";
        var text = new StringBuilder();
        for (int i = 0; i < places.Count && i < count; i++)
        {
            if (i > 0) text.Append('\n');
            text.Append(places[i].Bytes.ToString(CultureInfo.InvariantCulture).PadLeft(10)).Append(' ').Append(places[i].Place);
        }
        if (places.Count > count) text.Append('\n').Append(CultureInfo.InvariantCulture, $"({places.Count - count} more places)");
        return text.ToString();
    }
}
