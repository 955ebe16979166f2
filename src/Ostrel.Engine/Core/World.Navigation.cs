namespace Ostrel.Engine;

public sealed partial class World
{
    private NavigationSystem? _navigation;

    /// <summary>The navigation meshes and agents of this world (made on first use).</summary>
    public NavigationSystem Navigation => _navigation ??= GetSystem<NavigationSystem>() ?? AddSystem(new NavigationSystem(this));
}
