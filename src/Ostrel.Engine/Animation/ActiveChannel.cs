namespace Ostrel.Engine;

/// <summary>An on/off channel of a track: each key holds until the next, the first also before it.</summary>
internal sealed class ActiveChannel
{
    private readonly KeyTimes _times;

    /// <summary>The times of the channel's keys.</summary>
    public KeyTimes Keys => _times;
    private readonly bool[] _values;

    private ActiveChannel(KeyTimes times, bool[] values) { _times = times; _values = values; }

    /// <summary>The channel of <paramref name="keys"/>, or null when it has none.</summary>
    public static ActiveChannel? Of(List<BoolKeyframe> keys) =>
        KeyLists.Read(keys, static k => k.time, static k => k.value, out var times, out var values) ? new ActiveChannel(times, values) : null;

    public bool Sample(float t) => _values[_times.FindHeld(t)];
}
