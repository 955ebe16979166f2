namespace Ostrel.Engine;

public sealed partial class World
{
    private readonly List<Trail> _trails = new();

    /// <summary>The enabled trails on active objects, for the window to draw.</summary>
    public IReadOnlyList<Trail> Trails => _trails;

    internal void AddTrail(Trail trail) => _trails.Add(trail);
    internal void RemoveTrail(Trail trail) => _trails.Remove(trail);
}
