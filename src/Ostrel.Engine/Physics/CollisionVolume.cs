namespace Ostrel.Engine;

/// <summary>
/// Base of every collider: a shape on the nearest physics body up the hierarchy (or on a static
/// body of its own), solid or a trigger.
/// </summary>
public abstract class CollisionVolume : Component
{
    /// <summary>A trigger reports overlaps and never pushes anything.</summary>
    public bool isTrigger;
}
