using Ostrel.Engine;

namespace Ostrel.Desktop.Input;

/// <summary>
/// Mouse events waiting for the game step they fall in: each is handed to the first step that
/// covers its time, so that the steps get the same events however the drawn frames cut the time.
/// </summary>
internal sealed class PointerEventQueue
{
    private readonly Queue<(double Time, DevicePointerEvent Event)> _waiting = new();

    public int Count => _waiting.Count;

    /// <summary>An event at <paramref name="time"/> seconds. Events are handed out in the order added.</summary>
    public void Add(double time, DevicePointerEvent e) => _waiting.Enqueue((time, e));

    /// <summary>Takes the next event at or before <paramref name="stepEnd"/>, if there is one.</summary>
    public bool TryTake(double stepEnd, out DevicePointerEvent e)
    {
        if (_waiting.Count > 0 && _waiting.Peek().Time <= stepEnd)
        {
            e = _waiting.Dequeue().Event;
            return true;
        }
        e = default;
        return false;
    }
}
