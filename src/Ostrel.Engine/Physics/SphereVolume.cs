/*
 * Derives a sphere's bounds, closest point, mass volume and simulation shape from one scaled
 * radius, worked out in WorldRadiusFor. ShapeReuse asks PlanShape first and makes or reuses the
 * shape from that plan, while BuildShapes follows the same plan for a direct build.
 */
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Ostrel.Engine;

/// <summary>A sphere collider of <see cref="radius"/> around <see cref="CollisionVolume.center"/>; the largest axis of the object's scale scales it.</summary>
public sealed class SphereVolume : CollisionVolume, IContentValidation
{
    public float radius = 0.5f;

    public float Radius { get => radius; set => radius = value; }

    /// <summary>The radius in world units (with the object's scale).</summary>
    public float WorldRadius => WorldRadiusFor(Transform.LossyScale);

    /// <summary>
    /// A negative radius counts by its size: -0.5 at scale (1, 3, 2) gives 1.5.
    /// </summary>
    internal float WorldRadiusFor(Vec3 scale) => MathF.Abs(radius) * MaxAbs(scale);

    /// <summary>
    /// Scale is left out of the key, as ShapeSource carries it separately.
    /// </summary>
    internal override GeometryKey CurrentKey() => new(center, Vec3.Zero, radius, 0);

    internal override Bounds ComputeBounds(Vec3 worldCenter, Quat rotation, Vec3 scale)
    {
        float r = WorldRadiusFor(scale);
        return new Bounds(worldCenter, new Vec3(r, r, r));
    }

    internal override Vec3 ComputeClosestPoint(Vec3 p, Vec3 worldCenter, Quat rotation, Vec3 scale)
    {
        float r = WorldRadiusFor(scale);
        Vec3 d = p - worldCenter;
        float len = d.Length;
        // Past the first test len exceeds r, which is not negative, so the division never meets
        // zero. With r 2 and len 8, d shrinks to a quarter.
        return len <= r ? p : worldCenter + d * (r / len);
    }

    internal override void BuildShapes(List<RigidBodyShape> into, Vec3 offset, Quat rotation, Vec3 scale)
    {
        PlanShape(offset, rotation, scale, out var plan);
        into.Add(plan.Make(this));
    }

    internal override bool PlanShape(Vec3 offset, Quat rotation, Vec3 scale, out ShapePlan plan)
    {
        // The simulation rejects zero sizes, so a zero radius becomes MIN_SIZE here, though not in
        // the bounds.
        float r = MathF.Max(WorldRadiusFor(scale), ShapeBuilding.MIN_SIZE);
        // A sphere needs no rotation, only its offset.
        plan = new ShapePlan(ShapePlan.SPHERE, new JVector(r, 0f, 0f), offset, Quat.Identity);
        return true;
    }

    internal override bool GetMassShape(Vec3 scale, out float volume, out Vec3 localCentroid)
    {
        // Same floor as in PlanShape, so the volume matches the shape built.
        float r = MathF.Max(WorldRadiusFor(scale), ShapeBuilding.MIN_SIZE);
        volume = 4f / 3f * MathF.PI * r * r * r;
        localCentroid = Vec3.Zero;
        return true;
    }

    public void ValidateContent(List<string> problems)
    {
        // Negated comparisons also catch NaN, which fails every ordered comparison.
        if (!(radius >= 0f)) problems.Add($"radius is {radius}: a sphere's radius cannot be negative");
        else if (!(radius <= PhysicsWorld.MAX_COLLIDER_SIZE)) problems.Add($"radius is {radius}: the physics takes sizes up to {PhysicsWorld.MAX_COLLIDER_SIZE:0e0}");
    }
}
