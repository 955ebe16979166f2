namespace Ostrel.Engine;

/// <summary>What one track puts on its object at one clip time: the keyed parts of the local pose (rotation normalised) and the on/off key.</summary>
internal struct TrackPose
{
    public Vec3 Position;
    public Quat Rotation;
    public Vec3 Scale;
    public bool Active;
}
