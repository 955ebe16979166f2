namespace Ostrel.Engine;

public sealed partial class World
{
    /// <summary>The enabled drawables (cameras, shapes, texts, lights and any other kind), for the window to draw.</summary>
    public Renderables Renderables { get; } = new();
}
