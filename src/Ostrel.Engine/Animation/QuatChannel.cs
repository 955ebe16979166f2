namespace Ostrel.Engine;

/// <summary>A rotation channel keyed as quaternions: spherical between keys, along the shorter arc, held at both ends.</summary>
internal sealed class QuatChannel
{
    private readonly KeyTimes _times;
    private readonly Quat[] _values;
    /// <summary>Each key as a transform keeps it (normalised once more), for the times that rest on a key.</summary>
    private readonly Quat[] _held;

    private QuatChannel(KeyTimes times, Quat[] values)
    {
        _times = times;
        _values = values;
        _held = new Quat[values.Length];
        for (int i = 0; i < values.Length; i++) _held[i] = values[i].Normalized;
    }

    /// <summary>The time of the last key that is there (0 for none).</summary>
    public static float LastTime(List<QuatKeyframe> keys)
    {
        for (int i = keys.Count - 1; i >= 0; i--) if (keys[i] is { } k) return k.time;
        return 0f;
    }

    public static QuatChannel? Of(List<QuatKeyframe> keys)
    {
        int n = 0;
        foreach (var k in keys) if (k is not null) n++;
        if (n == 0) return null;
        var times = new float[n];
        var values = new Quat[n];
        int i = 0;
        foreach (var k in keys)
        {
            if (k is null) continue;
            times[i] = k.time;
            values[i++] = k.Value;
        }
        return new QuatChannel(new KeyTimes(times), values);
    }

    /// <summary>The rotation at <paramref name="t"/>, normalised as a transform keeps it.</summary>
    public Quat SampleNormalized(float t)
    {
        int i = _times.Find(t, out float f);
        return f <= 0f ? _held[i] : Quat.Slerp(_values[i], _values[i + 1], f).Normalized;
    }
}
