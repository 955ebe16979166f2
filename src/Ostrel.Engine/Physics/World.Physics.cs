namespace Ostrel.Engine;

public sealed partial class World
{
    /// <summary>The rigid-body physics of this world (made with the world, see <see cref="Systems"/>).</summary>
    public PhysicsWorld Physics { get; }

    /// <summary>Watched transforms whose world pose changed since the physics last looked (see Transform.Watch).</summary>
    internal readonly List<Transform> _movedTransforms = new();

    /// <summary>Components were added to or removed from <paramref name="obj"/>: the physics refreshes who listens to contacts.</summary>
    internal void OnComponentsChanged(SceneObject obj) => Physics.ComponentsChanged(obj);
}
