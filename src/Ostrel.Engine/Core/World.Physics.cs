namespace Ostrel.Engine;

public sealed partial class World
{
    private PhysicsWorld? _physics;

    /// <summary>The rigid-body physics of this world, created and added as a system on first use.</summary>
    public PhysicsWorld Physics => _physics ??= AddSystem(new PhysicsWorld(this));

    /// <summary>Watched transforms whose world pose changed since the physics last looked (see Transform.Watch).</summary>
    internal readonly List<Transform> _movedTransforms = new();

    /// <summary>Components were added to or removed from <paramref name="obj"/>: the physics refreshes who listens to contacts.</summary>
    internal void OnComponentsChanged(SceneObject obj) => _physics?.ComponentsChanged(obj);
}
