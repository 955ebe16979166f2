namespace Ostrel.Engine;

/// <summary>Implemented by components of UI elements. The press that began on this element ended (wherever the pointer is now).</summary>
public interface IPointerUpListener
{
    void OnPointerUp(PointerData pointer);
}
