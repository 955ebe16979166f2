namespace Ostrel.Engine;

public sealed partial class World
{
    /// <summary>The enabled cameras, shapes, texts and lights, for the window to draw.</summary>
    public Renderables Renderables { get; } = new();
}
