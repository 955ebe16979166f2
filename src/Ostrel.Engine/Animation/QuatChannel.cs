namespace Ostrel.Engine;

/// <summary>A rotation channel keyed as quaternions: spherical between keys, along the shorter arc, held at both ends.</summary>
internal sealed class QuatChannel
{
    private readonly KeyTimes _times;

    /// <summary>The times of the channel's keys.</summary>
    public KeyTimes Keys => _times;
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

    /// <summary>The channel of <paramref name="keys"/>, or null when it has none.</summary>
    public static QuatChannel? Of(List<QuatKeyframe> keys) =>
        KeyLists.Read(keys, static k => k.time, static k => k.Value, out var times, out var values) ? new QuatChannel(times, values) : null;

    /// <summary>The rotation at <paramref name="t"/>, normalised as a transform keeps it.</summary>
    public Quat SampleNormalized(float t)
    {
        int i = _times.Find(t, out float f);
        return f <= 0f ? _held[i] : Quat.Slerp(_values[i], _values[i + 1], f).Normalized;
    }
}
