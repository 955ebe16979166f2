namespace Ostrel.Engine;

/// <summary>Implemented by components of UI elements. The press of a drag ended.</summary>
public interface IDragEndListener
{
    void OnDragEnd(PointerData pointer);
}
