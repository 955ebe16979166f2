using Jitter2.Collision.Shapes;

namespace Ostrel.Engine;

/// <summary>A box collider of <see cref="size"/> (full sizes along the object's local axes) around <see cref="CollisionVolume.center"/>.</summary>
public sealed class BoxVolume : CollisionVolume, IContentValidation
{
    public Vec3 size = Vec3.One;

    /// <summary>The box's full sizes in local space (before the object's scale).</summary>
    public Vec3 Size { get => size; set => size = value; }

    /// <summary>Half-sizes along the box's own axes in world units (with the object's scale); the box is turned by the transform's rotation.</summary>
    public Vec3 WorldHalfExtents => WorldHalfSize(Transform.LossyScale);

    /// <summary>Half-sizes in world units (size times the object's scale, halved).</summary>
    internal Vec3 WorldHalfSize(Vec3 scale) => Abs(Vec3.Scale(size, scale)) * 0.5f;

    internal override GeometryKey CurrentKey() => new(size, center, 0f, 0);

    internal override Bounds ComputeBounds(Vec3 worldCenter, Quat rotation, Vec3 scale) =>
        new(worldCenter, RotatedExtents(rotation, WorldHalfSize(scale)));

    internal override Vec3 ComputeClosestPoint(Vec3 p, Vec3 worldCenter, Quat rotation, Vec3 scale)
    {
        Vec3 h = WorldHalfSize(scale);
        Vec3 local = rotation.Inverse * (p - worldCenter);
        Vec3 clamped = new(Math.Clamp(local.x, -h.x, h.x), Math.Clamp(local.y, -h.y, h.y), Math.Clamp(local.z, -h.z, h.z));
        return clamped == local ? p : worldCenter + rotation * clamped;
    }

    internal override void BuildShapes(List<RigidBodyShape> into, Vec3 offset, Quat rotation, Vec3 scale)
    {
        PlanShape(offset, rotation, scale, out var plan);
        into.Add(plan.Make(this));
    }

    internal override bool PlanShape(Vec3 offset, Quat rotation, Vec3 scale, out ShapePlan plan)
    {
        plan = new ShapePlan(ShapePlan.BOX, PhysicsMath.ToJ(ShapeBuilding.AtLeast(WorldHalfSize(scale) * 2f)), offset, rotation);
        return true;
    }

    internal override bool GetMassShape(Vec3 scale, out float volume, out Vec3 localCentroid)
    {
        Vec3 s = ShapeBuilding.AtLeast(WorldHalfSize(scale) * 2f);
        volume = s.x * s.y * s.z;
        localCentroid = Vec3.Zero;
        return true;
    }

    public void ValidateContent(List<string> problems)
    {
        if (!(size.x >= 0f && size.y >= 0f && size.z >= 0f)) problems.Add($"size is {size}: a box's sizes cannot be negative");
        else if (!(size.x <= PhysicsWorld.MAX_COLLIDER_SIZE && size.y <= PhysicsWorld.MAX_COLLIDER_SIZE && size.z <= PhysicsWorld.MAX_COLLIDER_SIZE))
            problems.Add($"size is {size}: the physics takes sizes up to {PhysicsWorld.MAX_COLLIDER_SIZE:0e0}");
    }
}
