using Ostrel.Engine;

namespace Ostrel;

/// <summary>A button that fires when pressed rather than when released; nothing happens on release.</summary>
public sealed class PointerDownButton : Component, IPointerDownListener
{
    public readonly InvokableEvent onPointerDown = new();

    public void OnPointerDown(PointerData pointer) => onPointerDown.Invoke();
}
