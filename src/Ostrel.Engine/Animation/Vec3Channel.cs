namespace Ostrel.Engine;

/// <summary>A position or scale channel of a track, read into arrays: linear between keys, held at both ends.</summary>
internal sealed class Vec3Channel
{
    private readonly KeyTimes _times;
    private readonly Vec3[] _values;

    private Vec3Channel(KeyTimes times, Vec3[] values) { _times = times; _values = values; }

    /// <summary>The channel of <paramref name="keys"/>, or null when it has none (empty keys, which the asset reports, are left out).</summary>
    /// <summary>The time of the last key that is there (0 for none).</summary>
    public static float LastTime(List<Vec3Keyframe> keys)
    {
        for (int i = keys.Count - 1; i >= 0; i--) if (keys[i] is { } k) return k.time;
        return 0f;
    }

    public static Vec3Channel? Of(List<Vec3Keyframe> keys)
    {
        int n = 0;
        foreach (var k in keys) if (k is not null) n++;
        if (n == 0) return null;
        var times = new float[n];
        var values = new Vec3[n];
        int i = 0;
        foreach (var k in keys)
        {
            if (k is null) continue;
            times[i] = k.time;
            values[i++] = k.value;
        }
        return new Vec3Channel(new KeyTimes(times), values);
    }

    public Vec3 Sample(float t)
    {
        int i = _times.Find(t, out float f);
        return f <= 0f ? _values[i] : Vec3.LerpUnclamped(_values[i], _values[i + 1], f);
    }
}
