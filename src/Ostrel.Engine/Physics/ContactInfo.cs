namespace Ostrel.Engine;

/// <summary>What a collision notification tells: the other object, its collider and body, and the contact points.</summary>
public sealed class ContactInfo
{
    /// <summary>The other side's collider.</summary>
    public CollisionVolume Collider { get; internal set; } = null!;
    public SceneObject SceneObject => Collider.SceneObject;
    public Transform Transform => Collider.Transform;
}
