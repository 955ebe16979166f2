using Ostrel.Engine;

namespace Ostrel;

/// <summary>
/// The touch area of a stage: a UI element whose pointer events become three events in canvas
/// units (the units of the element's own rectangle): the drag delta since the previous drag
/// event, the press position, and the release. Drag deltas are multiplied per axis by
/// <see cref="xMultiplier"/> and <see cref="yMultiplier"/> (by default an upward drag gives a
/// negative y); the press position is not.
/// </summary>
public sealed class TouchSensor : Component, IDragBeginListener, IDragListener, IPointerDownListener, IPointerUpListener
{
    /// <summary>The event type of the sensor's drag and press events and of every input receiver.</summary>
    public class PointerEvent : InvokableEvent<Vec2> { }

    [DesignerField] private readonly PointerEvent _onDragInCanvasUnits = new();
    [DesignerField] private readonly PointerEvent _onPointerDown = new();
    [DesignerField] private readonly InvokableEvent _onPointerUp = new();
    public int xMultiplier = 1;
    public int yMultiplier = -1;
    /// <summary>Canvas units per screen pixel, per axis; computed at creation.</summary>
    public Vec2 screenToCanvas;
    /// <summary>Screen position (pixels) at the previous begin-drag or drag event.</summary>
    public Vec2 lastDragPos;

    public PointerEvent onDragInCanvasUnits => _onDragInCanvasUnits;
    public PointerEvent onPointerDown => _onPointerDown;
    public InvokableEvent onPointerUp => _onPointerUp;

    protected override void OnCreate()
    {
        var rect = GetComponent<UiRect>();
        if (rect == null)
        {
            Log.Error($"TouchSensor on '{SceneObject.HierarchyPath}' has no UiRect: its events stay in screen pixels");
            screenToCanvas = Vec2.One;
            return;
        }
        // Taken once: a later change of screen size is not followed.
        Box2 r = rect.Rect;
        int w = World.Devices.ScreenWidth, h = World.Devices.ScreenHeight;
        screenToCanvas = new Vec2(w > 0 ? r.width / w : 0f, h > 0 ? r.height / h : 0f);
    }

    public void OnDragBegin(PointerData pointer) => lastDragPos = pointer.Position;

    public void OnDrag(PointerData pointer)
    {
        Vec2 p = pointer.Position;
        Vec2 d = p - lastDragPos;
        lastDragPos = p;
        var delta = new Vec2(d.x * screenToCanvas.x * xMultiplier, d.y * screenToCanvas.y * yMultiplier);
        _onDragInCanvasUnits.Invoke(delta); // also when (0, 0)
    }

    public void OnPointerDown(PointerData pointer)
    {
        Vec2 p = pointer.Position;
        _onPointerDown.Invoke(new Vec2(p.x * screenToCanvas.x, p.y * screenToCanvas.y));
    }

    public void OnPointerUp(PointerData pointer) => _onPointerUp.Invoke();
}
