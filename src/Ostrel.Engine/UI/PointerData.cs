namespace Ostrel.Engine;

/// <summary>
/// One pointer (a mouse button or a finger) as the UI input module tracks it. The module keeps
/// one of these per pointer and hands the same object to every handler, so events allocate
/// nothing; a handler that wants to keep a value copies it out. Positions are screen pixels,
/// origin bottom-left, y up.
/// </summary>
public sealed class PointerData
{
    /// <summary>Mouse pointer ids: -1 left, -2 right, -3 middle. Fingers use their finger id (0 and up).</summary>
    public const int MOUSE_LEFT_ID = -1;
    public const int MOUSE_RIGHT_ID = -2;
    public const int MOUSE_MIDDLE_ID = -3;

    public PointerData(int pointerId, PointerButton button)
    {
        PointerId = pointerId;
        Button = button;
    }

    public int PointerId { get; set; }
    public PointerButton Button { get; set; }

    /// <summary>Where the pointer is now.</summary>
    public Vec2 Position { get; set; }
    /// <summary>The movement since the previous frame.</summary>
    public Vec2 Delta { get; set; }
    /// <summary>Where the pointer was when the current press began.</summary>
    public Vec2 PressPosition { get; set; }

    /// <summary>The press is in progress (between pointer-down and pointer-up).</summary>
    public bool IsPressed { get; set; }
    /// <summary>The pointer has moved past the drag threshold during this press.</summary>
    public bool Dragging { get; set; }
    /// <summary>Cleared by a pointer-down handler that wants drag events from the first movement (a slider).</summary>
    public bool UseDragThreshold { get; set; } = true;
    /// <summary>A release now would still count as a click.</summary>
    public bool EligibleForClick { get; set; }
    /// <summary>Clicks in quick succession on the same element (1 for a single click).</summary>
    public int ClickCount { get; set; }
    /// <summary>Real time of the last click (seconds).</summary>
    public double ClickTime { get; set; }

    /// <summary>The object of the topmost graphic under the pointer, or null.</summary>
    public SceneObject? HitObject { get; set; }
    /// <summary>The object that took the pointer-down (or would take the click), or null.</summary>
    public SceneObject? PressTarget { get; set; }
    /// <summary>The graphic's object that was hit when the press began.</summary>
    public SceneObject? PressHitObject { get; set; }
    /// <summary>The object that receives this press's drag events, or null.</summary>
    public SceneObject? DragTarget { get; set; }
    /// <summary>The object the pointer is over, as last reported by enter and exit events.</summary>
    public SceneObject? HoverTarget { get; set; }

    /// <summary>The object of the last click, for counting clicks in quick succession.</summary>
    internal SceneObject? LastClickTarget { get; set; }

    public bool IsPointerMoving => Delta.SqrLength > 0f;

    public override string ToString() =>
        $"pointer {PointerId} ({Button}) at {Position}, delta {Delta}, pressed at {PressPosition}, dragging {Dragging}";
}
