using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Ostrel.Engine;

/// <summary>A simulation shape that knows the collider it stands for.</summary>
internal interface IVolumeShape
{
    CollisionVolume Volume { get; }

    /// <summary>
    /// The collider a tree proxy stands for, or null when it is none of the kinds below. All are
    /// sealed, so each test is one compare of the object's type handle; neither a cast to this
    /// interface nor <see cref="object.GetType"/> (a call the compiler does not fold away when its
    /// result is compared more than once) is paid where the tree's pair filter asks this
    /// thousands of times a step. The commonest kinds (figures' capsules, then the placed shapes
    /// of hit boxes and limbs) are asked first.
    /// </summary>
    static CollisionVolume? Of(object proxy)
    {
        if (proxy is VolumeCapsuleShape capsule) return capsule.Volume;
        if (proxy is VolumeTransformedShape placed) return placed.Volume;
        if (proxy is VolumeSphereShape sphere) return sphere.Volume;
        if (proxy is VolumeBoxShape box) return box.Volume;
        if (proxy is VolumeTriangleShape triangle) return triangle.Volume;
        if (proxy is VolumePointCloudShape cloud) return cloud.Volume;
        return null;
    }
}

// The simulation's own shape kinds, each tagged with its collider so that filters and queries
// reach the collider without a look-up.

internal sealed class VolumeBoxShape(CollisionVolume volume, JVector size) : BoxShape(size), IVolumeShape
{
    public CollisionVolume Volume { get; } = volume;
}

internal sealed class VolumeSphereShape(CollisionVolume volume, float radius) : SphereShape(radius), IVolumeShape
{
    public CollisionVolume Volume { get; } = volume;
}

internal sealed class VolumeCapsuleShape(CollisionVolume volume, float radius, float length) : CapsuleShape(radius, length), IVolumeShape
{
    public CollisionVolume Volume { get; } = volume;
}

internal sealed class VolumeTransformedShape(CollisionVolume volume, RigidBodyShape shape, JVector translation, JMatrix transform)
    : TransformedShape(shape, translation, transform), IVolumeShape
{
    public CollisionVolume Volume { get; } = volume;

    /// <summary>Only moved off the body's centre, not turned: the quick overlap tests take it as its inner shape moved.</summary>
    public bool Shifted
    {
        get
        {
            var m = Transformation;
            return m.M11 == 1f && m.M22 == 1f && m.M33 == 1f && m.M12 == 0f && m.M13 == 0f && m.M21 == 0f && m.M23 == 0f && m.M31 == 0f && m.M32 == 0f;
        }
    }

    /// <summary>The inner shape, by its kind (the others null).</summary>
    public BoxShape? InnerBox { get; } = shape as BoxShape;
    public SphereShape? InnerSphere { get; } = shape as SphereShape;
    public CapsuleShape? InnerCapsule { get; } = shape as CapsuleShape;
}

internal sealed class VolumeTriangleShape(CollisionVolume volume, TriangleMesh mesh, int index) : TriangleShape(mesh, index), IVolumeShape
{
    public CollisionVolume Volume { get; } = volume;
}

internal sealed class VolumePointCloudShape(CollisionVolume volume, ReadOnlySpan<JVector> vertices) : PointCloudShape(vertices), IVolumeShape
{
    public CollisionVolume Volume { get; } = volume;
}
