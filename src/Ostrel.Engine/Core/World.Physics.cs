namespace Ostrel.Engine;

public sealed partial class World
{
    private PhysicsWorld? _physics;

    /// <summary>The rigid-body physics of this world, created and added as a system on first use.</summary>
    public PhysicsWorld Physics => _physics ??= AddSystem(new PhysicsWorld(this));
}
