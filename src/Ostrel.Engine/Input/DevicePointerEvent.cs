namespace Ostrel.Engine;

/// <summary>What happened to the mouse in one event the window system reported.</summary>
public enum DevicePointerEventKind { Move, Press, Release }

/// <summary>
/// One mouse event as the window system reported it, in screen pixels (origin bottom-left, y
/// up): the pointer moved to <see cref="Position"/>, or a button went down or up there.
/// </summary>
public readonly struct DevicePointerEvent
{
    public DevicePointerEvent(DevicePointerEventKind kind, int button, Vec2 position)
    {
        Kind = kind;
        Button = button;
        Position = position;
    }

    public static DevicePointerEvent Move(Vec2 position) => new(DevicePointerEventKind.Move, -1, position);
    public static DevicePointerEvent Press(int button, Vec2 position) => new(DevicePointerEventKind.Press, button, position);
    public static DevicePointerEvent Release(int button, Vec2 position) => new(DevicePointerEventKind.Release, button, position);

    public DevicePointerEventKind Kind { get; }
    /// <summary>The button pressed or released (0 left, 1 right, 2 middle); -1 for a move.</summary>
    public int Button { get; }
    public Vec2 Position { get; }

    public override string ToString() => Kind == DevicePointerEventKind.Move ? $"move to {Position}" : $"{Kind} {Button} at {Position}";
}
