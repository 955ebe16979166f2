using Ostrel.Engine;

namespace Ostrel;

/// <summary>
/// A relay of touch input on an object that wants it: whatever feeds its three operations (the
/// stage's touch sensor, designer-wired events) comes out of its three events unchanged, so the
/// components that listen here do not depend on where the touches come from.
/// </summary>
public sealed class InputReceiver : Component
{
    [DesignerField] private readonly TouchSensor.PointerEvent _onDrag = new();
    [DesignerField] private readonly TouchSensor.PointerEvent _onPointerDown = new();
    [DesignerField] private readonly InvokableEvent _onPointerUp = new();

    /// <summary>Drag delta in canvas units.</summary>
    public TouchSensor.PointerEvent onDrag => _onDrag;
    /// <summary>Press position in canvas units.</summary>
    public TouchSensor.PointerEvent onPointerDown => _onPointerDown;
    public InvokableEvent onPointerUp => _onPointerUp;

    public void OnDrag(Vec2 input) => _onDrag.Invoke(input);
    public void OnPointerDown(Vec2 input) => _onPointerDown.Invoke(input);
    public void OnPointerUp() => _onPointerUp.Invoke();
}
