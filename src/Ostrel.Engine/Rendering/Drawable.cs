namespace Ostrel.Engine;

/// <summary>
/// A component the window draws. While one is enabled on an active object, its world lists it
/// in <see cref="Renderables"/> under its own class; the world does the listing itself, just
/// before the component's enable moment and just after its disable moment, so a subclass
/// overrides those moments freely. See <see cref="Renderables"/> for adding a new kind.
/// </summary>
public abstract class Drawable : Component
{
    /// <summary>Where the drawable stands in its kind's list, or -1 while it is not listed.</summary>
    internal int _drawSlot = -1;
}
