namespace Ostrel.Engine;

/// <summary>Where a finger is in its contact with the screen.</summary>
public enum TouchPointPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Cancelled,
}

/// <summary>One finger on a touch screen this frame (screen pixels, origin bottom-left, y up).</summary>
public struct TouchPoint
{
    public int fingerId;
    public Vec2 position;
    public Vec2 deltaPosition;
    public TouchPointPhase phase;

    public TouchPoint(int fingerId, Vec2 position, TouchPointPhase phase, Vec2 deltaPosition = default)
    {
        this.fingerId = fingerId;
        this.position = position;
        this.phase = phase;
        this.deltaPosition = deltaPosition;
    }
}
