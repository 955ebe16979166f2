namespace Ostrel.Engine;

/// <summary>A vector value (position, scale, or Euler angles in degrees) at a time of a clip.</summary>
public sealed class Vec3Keyframe
{
    public float time;
    public Vec3 value;

    public Vec3Keyframe() { }
    public Vec3Keyframe(float time, Vec3 value) { this.time = time; this.value = value; }
}
