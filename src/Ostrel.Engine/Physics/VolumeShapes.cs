using System.Runtime.CompilerServices;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Ostrel.Engine;

/// <summary>A simulation shape that knows the collider it stands for.</summary>
internal interface IVolumeShape
{
    CollisionVolume Volume { get; }

    /// <summary>
    /// The collider a tree proxy stands for, or null when it is none of the kinds below: found by
    /// the exact type (all are sealed), cheaper than a cast to this interface where the tree's
    /// pair filter asks it thousands of times a step.
    /// </summary>
    static CollisionVolume? Of(object proxy)
    {
        var type = proxy.GetType();
        if (type == typeof(VolumeCapsuleShape)) return Unsafe.As<VolumeCapsuleShape>(proxy).Volume;
        if (type == typeof(VolumeSphereShape)) return Unsafe.As<VolumeSphereShape>(proxy).Volume;
        if (type == typeof(VolumeBoxShape)) return Unsafe.As<VolumeBoxShape>(proxy).Volume;
        if (type == typeof(VolumeTransformedShape)) return Unsafe.As<VolumeTransformedShape>(proxy).Volume;
        if (type == typeof(VolumeTriangleShape)) return Unsafe.As<VolumeTriangleShape>(proxy).Volume;
        if (type == typeof(VolumePointCloudShape)) return Unsafe.As<VolumePointCloudShape>(proxy).Volume;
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
}

internal sealed class VolumeTriangleShape(CollisionVolume volume, TriangleMesh mesh, int index) : TriangleShape(mesh, index), IVolumeShape
{
    public CollisionVolume Volume { get; } = volume;
}

internal sealed class VolumePointCloudShape(CollisionVolume volume, ReadOnlySpan<JVector> vertices) : PointCloudShape(vertices), IVolumeShape
{
    public CollisionVolume Volume { get; } = volume;
}
