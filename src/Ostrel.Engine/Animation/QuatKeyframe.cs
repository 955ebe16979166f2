namespace Ostrel.Engine;

/// <summary>A rotation quaternion (x, y, z, w) at a time of a clip.</summary>
public sealed class QuatKeyframe
{
    public float time;
    public float x, y, z;
    public float w = 1f;

    public QuatKeyframe() { }
    public QuatKeyframe(float time, Quat q) { this.time = time; x = q.x; y = q.y; z = q.z; w = q.w; }

    public Quat Value => new Quat(x, y, z, w).Normalized;
}
