namespace Ostrel.Desktop.Input;

/// <summary>
/// Turns the window system's event times (milliseconds on its own clock, wrapping at 2^32) into
/// seconds on ours. The offset between the clocks is the smallest seen between an event's time
/// and the moment it was read, so it settles at the true offset plus the shortest delivery delay.
/// </summary>
internal sealed class EventClock
{
    private double _offset = double.PositiveInfinity;
    private long _unwrapped;
    private uint _last;
    private bool _started;

    /// <summary>The time on our clock of an event stamped <paramref name="serverMilliseconds"/> and read at <paramref name="now"/>.</summary>
    public double ToLocal(uint serverMilliseconds, double now)
    {
        if (_started) _unwrapped += (int)(serverMilliseconds - _last);
        else _unwrapped = serverMilliseconds;
        _started = true;
        _last = serverMilliseconds;
        double t = _unwrapped / 1000.0;
        _offset = Math.Min(_offset, now - t);
        return t + _offset; // never after now: the offset is at most now - t
    }
}
