using System.Runtime.CompilerServices;
using Jitter2.LinearMath;

namespace Ostrel.Engine;

/// <summary>Conversions between the engine's math types and the simulation's.</summary>
internal static class PhysicsMath
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JVector ToJ(Vec3 v) => new(v.x, v.y, v.z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vec3 ToVec(in JVector v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JQuaternion ToJ(Quat q) => new(q.x, q.y, q.z, q.w);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quat ToQuat(in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static JMatrix ToMatrix(Quat q) => JMatrix.CreateFromQuaternion(ToJ(q));

    /// <summary><see cref="Quat.Inverse"/> to the bit, without its divisions where the length is exactly 1 (they would change nothing).</summary>
    public static Quat InverseOf(Quat q)
    {
        float n = q.x * q.x + q.y * q.y + q.z * q.z + q.w * q.w;
        if (n == 1f) return new Quat(-q.x, -q.y, -q.z, q.w);
        return q.Inverse;
    }

    /// <summary>The angular velocity (radians per second) that turns <paramref name="from"/> into <paramref name="to"/> in <paramref name="dt"/>.</summary>
    public static Vec3 AngularVelocityBetween(Quat from, Quat to, float dt)
    {
        Quat d = to * InverseOf(from);
        if (d.w < 0f) d = new Quat(-d.x, -d.y, -d.z, -d.w);
        float s = MathF.Sqrt(d.x * d.x + d.y * d.y + d.z * d.z);
        if (s < 1e-7f) return Vec3.Zero;
        float angle = 2f * MathF.Atan2(s, d.w);
        return new Vec3(d.x, d.y, d.z) * (angle / (s * dt));
    }
}
