using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Ostrel.Engine;

/// <summary>
/// A capsule collider: a cylinder capped by two half-spheres, <see cref="height"/> long from tip to
/// tip (caps included) along the local axis <see cref="direction"/> (0 x, 1 y, 2 z).
/// </summary>
public sealed class CapsuleVolume : CollisionVolume, IContentValidation
{
    public float radius = 0.5f;
    public float height = 2f;
    /// <summary>The long axis in local space: 0 x, 1 y, 2 z.</summary>
    public int direction = 1;

    public float Radius { get => radius; set => radius = value; }
    public float Height { get => height; set => height = value; }
    public int Direction { get => direction; set => direction = value; }

    private int Axis => direction is >= 0 and <= 2 ? direction : 1;

    internal static Vec3 AxisVector(int axis) => axis == 0 ? Vec3.Right : axis == 2 ? Vec3.Forward : Vec3.Up;

    /// <summary>World radius and half-length of the cylinder part.</summary>
    internal void WorldSize(Vec3 scale, out float r, out float halfSegment)
    {
        Vec3 s = Abs(scale);
        int a = Axis;
        float across = a == 0 ? MathF.Max(s.y, s.z) : a == 1 ? MathF.Max(s.x, s.z) : MathF.Max(s.x, s.y);
        float along = a == 0 ? s.x : a == 1 ? s.y : s.z;
        r = MathF.Abs(radius) * across;
        halfSegment = MathF.Max(0f, MathF.Abs(height) * along * 0.5f - r);
    }

    /// <summary>The end points of the capsule's inner segment (the centres of its caps) and its radius, in world space.</summary>
    public void GetWorldSegment(out Vec3 start, out Vec3 end, out float worldRadius) =>
        Segment(WorldCenter, Transform.Rotation, Transform.LossyScale, out start, out end, out worldRadius);

    /// <summary>The two end points of the capsule's inner segment in world space.</summary>
    internal void Segment(Vec3 worldCenter, Quat rotation, Vec3 scale, out Vec3 a, out Vec3 b, out float r)
    {
        WorldSize(scale, out r, out float h);
        Vec3 axis = rotation * AxisVector(Axis);
        a = worldCenter - axis * h;
        b = worldCenter + axis * h;
    }

    internal override GeometryKey CurrentKey() => new(center, new Vec3(height, 0, 0), radius, Axis);

    internal override Bounds ComputeBounds(Vec3 worldCenter, Quat rotation, Vec3 scale)
    {
        Segment(worldCenter, rotation, scale, out Vec3 a, out Vec3 b, out float r);
        Vec3 half = Abs(b - a) * 0.5f;
        return new Bounds(worldCenter, half + new Vec3(r, r, r));
    }

    internal override Vec3 ComputeClosestPoint(Vec3 p, Vec3 worldCenter, Quat rotation, Vec3 scale)
    {
        Segment(worldCenter, rotation, scale, out Vec3 a, out Vec3 b, out float r);
        Vec3 q = ShapeBuilding.ClosestOnSegment(p, a, b);
        Vec3 d = p - q;
        float len = d.Length;
        return len <= r ? p : q + d * (r / len);
    }

    internal override void BuildShapes(List<RigidBodyShape> into, Vec3 offset, Quat rotation, Vec3 scale)
    {
        PlanShape(offset, rotation, scale, out var plan);
        into.Add(plan.Make(this));
    }

    internal override bool PlanShape(Vec3 offset, Quat rotation, Vec3 scale, out ShapePlan plan)
    {
        WorldSize(scale, out float r, out float h);
        r = MathF.Max(r, ShapeBuilding.MIN_SIZE);
        // The simulation's capsule lies along y; turn it onto the chosen axis.
        Quat turn = Axis == 0 ? Quat.AngleAxis(-90f, Vec3.Forward) : Axis == 2 ? Quat.AngleAxis(90f, Vec3.Right) : Quat.Identity;
        plan = new ShapePlan(ShapePlan.CAPSULE, new JVector(r, 2f * h, 0f), offset, rotation * turn);
        return true;
    }

    internal override bool GetMassShape(Vec3 scale, out float volume, out Vec3 localCentroid)
    {
        WorldSize(scale, out float r, out float h);
        r = MathF.Max(r, ShapeBuilding.MIN_SIZE);
        volume = MathF.PI * r * r * (2f * h) + 4f / 3f * MathF.PI * r * r * r;
        localCentroid = Vec3.Zero;
        return true;
    }

    public void ValidateContent(List<string> problems)
    {
        if (!(radius >= 0f)) problems.Add($"radius is {radius}: a capsule's radius cannot be negative");
        if (!(height >= 0f)) problems.Add($"height is {height}: a capsule's height cannot be negative");
        if (!(radius <= PhysicsWorld.MAX_COLLIDER_SIZE && height <= PhysicsWorld.MAX_COLLIDER_SIZE))
            problems.Add($"radius {radius} and height {height}: the physics takes sizes up to {PhysicsWorld.MAX_COLLIDER_SIZE:0e0}");
        if (direction is < 0 or > 2) problems.Add($"direction is {direction}: the capsule's axis is 0 (x), 1 (y) or 2 (z)");
    }
}
