using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Ostrel.Engine;

/// <summary>A simulation shape that knows the collider it stands for.</summary>
internal interface IVolumeShape
{
    CollisionVolume Volume { get; }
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
