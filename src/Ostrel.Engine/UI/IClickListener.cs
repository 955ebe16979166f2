namespace Ostrel.Engine;

/// <summary>Implemented by components of UI elements. The pointer was pressed and released over this element without a drag taking the press away.</summary>
public interface IClickListener
{
    void OnClick(PointerData pointer);
}
