namespace Ostrel.Engine;

/// <summary>Implemented by components of UI elements. The pointer came over this element (or one below it in the hierarchy).</summary>
public interface IPointerEnterListener
{
    void OnPointerEnter(PointerData pointer);
}
