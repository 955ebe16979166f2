namespace Ostrel.Engine;

/// <summary>A position or scale channel of a track, read into arrays: linear between keys, held at both ends.</summary>
internal sealed class Vec3Channel
{
    private readonly KeyTimes _times;

    /// <summary>The times of the channel's keys.</summary>
    public KeyTimes Keys => _times;
    private readonly Vec3[] _values;

    private Vec3Channel(KeyTimes times, Vec3[] values) { _times = times; _values = values; }

    /// <summary>The channel of <paramref name="keys"/>, or null when it has none (empty keys, which the asset reports, are left out).</summary>
    public static Vec3Channel? Of(List<Vec3Keyframe> keys) =>
        KeyLists.Read(keys, static k => k.time, static k => k.value, out var times, out var values) ? new Vec3Channel(times, values) : null;

    public Vec3 Sample(float t)
    {
        int i = _times.Find(t, out float f);
        return f <= 0f ? _values[i] : Vec3.LerpUnclamped(_values[i], _values[i + 1], f);
    }
}
