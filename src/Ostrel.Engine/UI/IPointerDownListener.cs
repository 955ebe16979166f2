namespace Ostrel.Engine;

/// <summary>Implemented by components of UI elements. The pointer was pressed over the element.</summary>
public interface IPointerDownListener
{
    void OnPointerDown(PointerData pointer);
}
