using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Ostrel.Engine;

/// <summary>
/// The one simulation shape a box, sphere or capsule collider is made of, described before it is
/// made: its kind, sizes and, when it sits off the body's centre or turned, its place. Two equal
/// plans (bit for bit) make the same shape, so a shape kept from before serves for a plan equal to its own.
/// </summary>
internal readonly struct ShapePlan
{
    public const int BOX = 1, SPHERE = 2, CAPSULE = 3;

    public readonly int Kind;
    /// <summary>The box's full sizes; the sphere's radius in x; the capsule's radius in x and length in y.</summary>
    public readonly JVector Size;
    public readonly bool Placed;
    public readonly Vec3 Offset;
    public readonly Quat Rotation;

    public ShapePlan(int kind, JVector size, Vec3 offset, Quat rotation)
    {
        Kind = kind;
        Size = size;
        Placed = !ShapeBuilding.IsIdentity(offset, rotation);
        // Where the shape is not placed, the place it was planned at makes no difference to it.
        Offset = Placed ? offset : Vec3.Zero;
        Rotation = Placed ? rotation : Quat.Identity;
    }

    public RigidBodyShape Make(CollisionVolume volume)
    {
        RigidBodyShape inner;
        switch (Kind)
        {
            case BOX:
                if (!Placed) return new VolumeBoxShape(volume, Size);
                inner = new BoxShape(Size);
                break;
            case SPHERE:
                if (!Placed) return new VolumeSphereShape(volume, Size.X);
                inner = new SphereShape(Size.X);
                break;
            default:
                if (!Placed) return new VolumeCapsuleShape(volume, Size.X, Size.Y);
                inner = new CapsuleShape(Size.X, Size.Y);
                break;
        }
        return ShapeBuilding.Place(volume, inner, Offset, Rotation);
    }

    public bool SameAs(in ShapePlan o) =>
        Kind == o.Kind && Placed == o.Placed
        && Same(Size.X, o.Size.X) && Same(Size.Y, o.Size.Y) && Same(Size.Z, o.Size.Z)
        && Same(Offset.x, o.Offset.x) && Same(Offset.y, o.Offset.y) && Same(Offset.z, o.Offset.z)
        && Same(Rotation.x, o.Rotation.x) && Same(Rotation.y, o.Rotation.y) && Same(Rotation.z, o.Rotation.z) && Same(Rotation.w, o.Rotation.w);

    private static bool Same(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);
}
