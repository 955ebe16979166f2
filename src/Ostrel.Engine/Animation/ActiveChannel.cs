namespace Ostrel.Engine;

/// <summary>An on/off channel of a track: each key holds until the next, the first also before it.</summary>
internal sealed class ActiveChannel
{
    private readonly KeyTimes _times;
    private readonly bool[] _values;

    private ActiveChannel(KeyTimes times, bool[] values) { _times = times; _values = values; }

    /// <summary>The time of the last key that is there (0 for none).</summary>
    public static float LastTime(List<BoolKeyframe> keys)
    {
        for (int i = keys.Count - 1; i >= 0; i--) if (keys[i] is { } k) return k.time;
        return 0f;
    }

    public static ActiveChannel? Of(List<BoolKeyframe> keys)
    {
        int n = 0;
        foreach (var k in keys) if (k is not null) n++;
        if (n == 0) return null;
        var times = new float[n];
        var values = new bool[n];
        int i = 0;
        foreach (var k in keys)
        {
            if (k is null) continue;
            times[i] = k.time;
            values[i++] = k.value;
        }
        return new ActiveChannel(new KeyTimes(times), values);
    }

    public bool Sample(float t) => _values[_times.FindHeld(t)];
}
