namespace Ostrel.Engine;

public sealed partial class World
{
    /// <summary>The navigation meshes and agents of this world (made with the world, see <see cref="Systems"/>).</summary>
    public NavigationSystem Navigation { get; }
}
