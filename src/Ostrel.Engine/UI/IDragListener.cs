namespace Ostrel.Engine;

/// <summary>Implemented by components of UI elements. The pointer moved while dragging (from the frame the drag began).</summary>
public interface IDragListener
{
    void OnDrag(PointerData pointer);
}
