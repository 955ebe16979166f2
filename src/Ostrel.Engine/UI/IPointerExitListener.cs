namespace Ostrel.Engine;

/// <summary>Implemented by components of UI elements. The pointer left this element and everything below it in the hierarchy.</summary>
public interface IPointerExitListener
{
    void OnPointerExit(PointerData pointer);
}
