namespace Ostrel.Engine;

/// <summary>
/// Reads a track's key list into the arrays a channel plays from. Lists from content may hold gaps
/// (the asset reports them); the keys that are there are kept in list order.
/// </summary>
internal static class KeyLists
{
    /// <summary>The time of the last key that is there (0 for none).</summary>
    public static float LastTime<TKey>(List<TKey> keys, Func<TKey, float> time) where TKey : class
    {
        for (int i = keys.Count - 1; i >= 0; i--) if (keys[i] is { } k) return time(k);
        return 0f;
    }

    /// <summary>The times and values of the keys that are there; false, with empty arrays, when there are none.</summary>
    public static bool Read<TKey, TValue>(List<TKey> keys, Func<TKey, float> time, Func<TKey, TValue> value, out KeyTimes times, out TValue[] values)
        where TKey : class
    {
        int n = 0;
        foreach (var k in keys) if (k is not null) n++;
        var t = new float[n];
        values = new TValue[n];
        int i = 0;
        foreach (var k in keys)
        {
            if (k is null) continue;
            t[i] = time(k);
            values[i++] = value(k);
        }
        times = new KeyTimes(t);
        return n > 0;
    }
}
