using System.Numerics;
using RlColor = Raylib_cs.Color;

namespace Ostrel.Desktop.Drawing;

/// <summary>
/// Conversions between the engine's types and the window library's. Matrices are in the
/// library's sense: column vectors, translation in the fourth column (M14, M24, M34).
/// </summary>
internal static class RaylibMath
{
    public static RlColor ToRaylib(Color c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));

    private static byte ToByte(float v) => (byte)(MathUtil.Clamp01(v) * 255f + 0.5f);

    public static Vector3 ToRaylib(Vec3 v) => new(v.x, v.y, v.z);

    /// <summary>Position, rotation and per-axis scale as one matrix (scale first, then rotation, then translation).</summary>
    public static Matrix4x4 ModelMatrix(Vec3 p, Quat q, Vec3 s)
    {
        Rotation(q, out float r00, out float r01, out float r02, out float r10, out float r11, out float r12, out float r20, out float r21, out float r22);
        return new Matrix4x4(
            r00 * s.x, r01 * s.y, r02 * s.z, p.x,
            r10 * s.x, r11 * s.y, r12 * s.z, p.y,
            r20 * s.x, r21 * s.y, r22 * s.z, p.z,
            0f, 0f, 0f, 1f);
    }

    /// <summary>
    /// The view matrix of a camera at <paramref name="position"/> looking along its rotation's +z.
    /// The library's view space looks down -z, so the forward axis is negated: a reflection that
    /// keeps the camera's right on the right of the screen (and turns clockwise front faces
    /// into counter-clockwise ones, see <see cref="SceneDrawer"/>).
    /// </summary>
    public static Matrix4x4 ViewMatrix(Vec3 position, Quat rotation)
    {
        Vec3 r = rotation * Vec3.Right, u = rotation * Vec3.Up, f = rotation * Vec3.Forward;
        return new Matrix4x4(
            r.x, r.y, r.z, -Vec3.Dot(r, position),
            u.x, u.y, u.z, -Vec3.Dot(u, position),
            -f.x, -f.y, -f.z, Vec3.Dot(f, position),
            0f, 0f, 0f, 1f);
    }

    private static void Rotation(Quat q, out float r00, out float r01, out float r02, out float r10, out float r11, out float r12, out float r20, out float r21, out float r22)
    {
        float xx = q.x * q.x, yy = q.y * q.y, zz = q.z * q.z;
        float xy = q.x * q.y, xz = q.x * q.z, yz = q.y * q.z;
        float wx = q.w * q.x, wy = q.w * q.y, wz = q.w * q.z;
        r00 = 1f - 2f * (yy + zz); r01 = 2f * (xy - wz); r02 = 2f * (xz + wy);
        r10 = 2f * (xy + wz); r11 = 1f - 2f * (xx + zz); r12 = 2f * (yz - wx);
        r20 = 2f * (xz - wy); r21 = 2f * (yz + wx); r22 = 1f - 2f * (xx + yy);
    }
}
