namespace Ostrel.Engine;

/// <summary>What a ray cast hit: the point on the surface, the surface normal there, the distance from the origin and the collider.</summary>
public struct RayHit
{
    public Vec3 point;
    public Vec3 normal;
    public float distance;
    public CollisionVolume collider;

    /// <summary>The body the hit collider belongs to, or null for a static collider.</summary>
    public readonly PhysicsBody? Body => collider?.AttachedBody;
    public readonly SceneObject? SceneObject => collider?.SceneObject;
    public readonly Transform? Transform => collider?.Transform;
}
