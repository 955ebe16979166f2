namespace Ostrel.Engine;

/// <summary>Implemented by components of UI elements. The pointer moved past the drag threshold during a press that began on this element.</summary>
public interface IDragBeginListener
{
    void OnDragBegin(PointerData pointer);
}
