namespace Ostrel.Engine;

/// <summary>
/// The times of one channel's keys in one array, and the search for the segment a clip time falls
/// in. Keys in time order (nearly always a handful) are walked from the first; keys out of order,
/// which the asset reports as a problem, are searched by halves exactly as the key lists are, so
/// that they play as before.
/// </summary>
internal sealed class KeyTimes
{
    public readonly float[] Times;
    private readonly bool _ordered;

    /// <summary>Up to this many keys a walk from the first beats a search by halves.</summary>
    private const int WALK_LIMIT = 8;

    public KeyTimes(float[] times)
    {
        Times = times;
        bool ordered = true;
        // A NaN time fails the comparison, so it counts as out of order.
        for (int i = 1; i < times.Length; i++) if (!(times[i - 1] <= times[i])) { ordered = false; break; }
        _ordered = ordered;
    }

    public int Count => Times.Length;

    /// <summary>The key at or before <paramref name="t"/> and the fraction of the way to the next one (0 at the ends).</summary>
    public int Find(float t, out float fraction)
    {
        var times = Times;
        fraction = 0f;
        int last = times.Length - 1;
        if (t <= times[0]) return 0;
        if (t >= times[last]) return last;
        if (last == 0) return 0; // one key and a NaN time
        int lo, hi; // times[lo] <= t < times[hi]
        if (_ordered && last <= WALK_LIMIT)
        {
            // In order, the last key at or before t is the only one whose next key is after t: the
            // search by halves finds the same one. A NaN t stops at the first, as that search does.
            lo = 0;
            while (times[lo + 1] <= t) lo++;
            hi = lo + 1;
        }
        else
        {
            lo = 0;
            hi = last;
            while (hi - lo > 1)
            {
                int mid = (lo + hi) >> 1;
                if (times[mid] <= t) lo = mid; else hi = mid;
            }
        }
        float span = times[hi] - times[lo];
        fraction = span > 0f ? (t - times[lo]) / span : 0f;
        return lo;
    }

    /// <summary>The last key at or before <paramref name="t"/>, or the first when all come after it.</summary>
    public int FindHeld(float t)
    {
        var times = Times;
        int lo, hi;
        if (_ordered && times.Length <= WALK_LIMIT)
        {
            lo = 0;
            while (lo < times.Length && times[lo] <= t) lo++;
        }
        else
        {
            lo = 0;
            hi = times.Length; // the first key after t is at hi
            while (lo < hi)
            {
                int mid = (lo + hi) >> 1;
                if (times[mid] <= t) lo = mid + 1; else hi = mid;
            }
        }
        return Math.Max(0, lo - 1);
    }
}
