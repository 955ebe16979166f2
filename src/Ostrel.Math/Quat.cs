using System.Runtime.CompilerServices;

namespace Ostrel;

/// <summary>A rotation quaternion (x, y, z vector part, w scalar part).</summary>
public struct Quat : IEquatable<Quat>
{
    public float x, y, z, w;

    public Quat(float x, float y, float z, float w) { this.x = x; this.y = y; this.z = z; this.w = w; }

    public static readonly Quat Identity = new(0, 0, 0, 1);

    // Inlined where it is used: the physics writes and reads hundreds of poses a step through these.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quat operator *(Quat a, Quat b) => new(
        a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y,
        a.w * b.y + a.y * b.w + a.z * b.x - a.x * b.z,
        a.w * b.z + a.z * b.w + a.x * b.y - a.y * b.x,
        a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z);

    /// <summary>Rotates a vector.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vec3 operator *(Quat q, Vec3 v)
    {
        // v' = v + 2w(u x v) + 2(u x (u x v)), u the vector part
        float tx = 2f * (q.y * v.z - q.z * v.y);
        float ty = 2f * (q.z * v.x - q.x * v.z);
        float tz = 2f * (q.x * v.y - q.y * v.x);
        return new Vec3(
            v.x + q.w * tx + (q.y * tz - q.z * ty),
            v.y + q.w * ty + (q.z * tx - q.x * tz),
            v.z + q.w * tz + (q.x * ty - q.y * tx));
    }

    public static float Dot(Quat a, Quat b) => a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w;

    public readonly Quat Inverse
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            float n = x * x + y * y + z * z + w * w;
            // A squared length of exactly 1 divides nothing (x / 1 is x to the bit).
            if (n == 1f) return new Quat(-x, -y, -z, w);
            if (n < 1e-20f) return Identity;
            return new Quat(-x / n, -y / n, -z / n, w / n);
        }
    }

    public readonly Quat Normalized
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            float n = MathF.Sqrt(x * x + y * y + z * z + w * w);
            // A length of exactly 1 divides nothing (x / 1 is x to the bit), as with most rotations already normalised.
            if (n == 1f) return this;
            return n < 1e-20f ? Identity : new Quat(x / n, y / n, z / n, w / n);
        }
    }

    /// <summary>A rotation of <paramref name="degrees"/> about <paramref name="axis"/>.</summary>
    public static Quat AngleAxis(float degrees, Vec3 axis)
    {
        Vec3 n = axis.Normalized;
        if (n == Vec3.Zero) return Identity;
        float half = degrees * MathUtil.DEG_TO_RAD * 0.5f;
        float s = MathF.Sin(half);
        return new Quat(n.x * s, n.y * s, n.z * s, MathF.Cos(half));
    }

    /// <summary>Rotation from Euler angles in degrees, applied about z, then x, then y.</summary>
    public static Quat Euler(float xDeg, float yDeg, float zDeg)
    {
        float hy = HalfRadians(yDeg), hx = HalfRadians(xDeg), hz = HalfRadians(zDeg);
        return EulerFromHalfAngles(MathF.Sin(hx), MathF.Cos(hx), MathF.Sin(hy), MathF.Cos(hy), MathF.Sin(hz), MathF.Cos(hz));
    }

    /// <summary>Half of <paramref name="degrees"/> in radians, as <see cref="Euler(float,float,float)"/> takes the sine and cosine of.</summary>
    public static float HalfRadians(float degrees) => degrees * MathUtil.DEG_TO_RAD * 0.5f;

    /// <summary>
    /// <see cref="Euler(float,float,float)"/> from the sines and cosines of the three half angles
    /// (<see cref="HalfRadians"/>), for a caller that already knows some of them: bit for bit the same rotation.
    /// </summary>
    public static Quat EulerFromHalfAngles(float sinX, float cosX, float sinY, float cosY, float sinZ, float cosZ)
    {
        // AngleAxis about the three unit axes, without normalising axes that are unit already
        // (the zero parts are still products, so their signs come out as AngleAxis gives them).
        var qy = new Quat(0f * sinY, sinY, 0f * sinY, cosY);
        var qx = new Quat(sinX, 0f * sinX, 0f * sinX, cosX);
        var qz = new Quat(0f * sinZ, 0f * sinZ, sinZ, cosZ);
        return qy * qx * qz;
    }

    public static Quat Euler(Vec3 degrees) => Euler(degrees.x, degrees.y, degrees.z);

    /// <summary>Euler angles in degrees (each in [0, 360)) that <see cref="Euler(float,float,float)"/> turns back into this rotation.</summary>
    public readonly Vec3 EulerAngles
    {
        get
        {
            Quat q = Normalized;
            // Rotation matrix entries for R = Ry * Rx * Rz.
            float m12 = 2f * (q.y * q.z - q.w * q.x);
            float sinX = MathUtil.Clamp(-m12, -1f, 1f);
            float ex, ey, ez;
            if (MathF.Abs(sinX) > 0.99999f)
            {
                ex = MathF.Asin(sinX);
                float m20 = 2f * (q.x * q.z - q.w * q.y);
                float m00 = 1f - 2f * (q.y * q.y + q.z * q.z);
                ey = MathF.Atan2(-m20, m00);
                ez = 0f;
            }
            else
            {
                ex = MathF.Asin(sinX);
                float m02 = 2f * (q.x * q.z + q.w * q.y);
                float m22 = 1f - 2f * (q.x * q.x + q.y * q.y);
                float m10 = 2f * (q.x * q.y + q.w * q.z);
                float m11 = 1f - 2f * (q.x * q.x + q.z * q.z);
                ey = MathF.Atan2(m02, m22);
                ez = MathF.Atan2(m10, m11);
            }
            return new Vec3(Wrap360(ex * MathUtil.RAD_TO_DEG), Wrap360(ey * MathUtil.RAD_TO_DEG), Wrap360(ez * MathUtil.RAD_TO_DEG));
        }
    }

    private static float Wrap360(float a)
    {
        a %= 360f;
        if (a < 0f) a += 360f;
        if (a >= 359.9995f) a = 0f;
        return a;
    }

    /// <summary>
    /// The rotation whose forward (+z) is <paramref name="forward"/> and whose up is as close to
    /// <paramref name="up"/> as it can be. A zero forward gives the identity.
    /// </summary>
    public static Quat LookRotation(Vec3 forward, Vec3 up)
    {
        Vec3 f = forward.Normalized;
        if (f == Vec3.Zero) return Identity;
        Vec3 r = Vec3.Cross(up, f).Normalized;
        if (r == Vec3.Zero)
        {
            // Forward parallel to up: pick any perpendicular right axis.
            r = Vec3.Cross(MathF.Abs(f.y) < 0.99f ? Vec3.Up : Vec3.Forward, f).Normalized;
        }
        Vec3 u = Vec3.Cross(f, r);
        return FromAxes(r, u, f);
    }

    public static Quat LookRotation(Vec3 forward) => LookRotation(forward, Vec3.Up);

    /// <summary>Builds the rotation whose columns are the given orthonormal axes.</summary>
    private static Quat FromAxes(Vec3 r, Vec3 u, Vec3 f)
    {
        float m00 = r.x, m01 = u.x, m02 = f.x;
        float m10 = r.y, m11 = u.y, m12 = f.y;
        float m20 = r.z, m21 = u.z, m22 = f.z;
        float trace = m00 + m11 + m22;
        Quat q;
        if (trace > 0f)
        {
            float s = MathF.Sqrt(trace + 1f) * 2f;
            q = new Quat((m21 - m12) / s, (m02 - m20) / s, (m10 - m01) / s, 0.25f * s);
        }
        else if (m00 > m11 && m00 > m22)
        {
            float s = MathF.Sqrt(1f + m00 - m11 - m22) * 2f;
            q = new Quat(0.25f * s, (m01 + m10) / s, (m02 + m20) / s, (m21 - m12) / s);
        }
        else if (m11 > m22)
        {
            float s = MathF.Sqrt(1f + m11 - m00 - m22) * 2f;
            q = new Quat((m01 + m10) / s, 0.25f * s, (m12 + m21) / s, (m02 - m20) / s);
        }
        else
        {
            float s = MathF.Sqrt(1f + m22 - m00 - m11) * 2f;
            q = new Quat((m02 + m20) / s, (m12 + m21) / s, 0.25f * s, (m10 - m01) / s);
        }
        return q.Normalized;
    }

    /// <summary>The shortest rotation taking direction <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static Quat FromToRotation(Vec3 from, Vec3 to)
    {
        Vec3 a = from.Normalized, b = to.Normalized;
        if (a == Vec3.Zero || b == Vec3.Zero) return Identity;
        float d = Vec3.Dot(a, b);
        if (d < -0.999999f)
        {
            Vec3 axis = Vec3.Cross(Vec3.Right, a);
            if (axis.SqrLength < 1e-6f) axis = Vec3.Cross(Vec3.Up, a);
            return AngleAxis(180f, axis);
        }
        Vec3 c = Vec3.Cross(a, b);
        return new Quat(c.x, c.y, c.z, 1f + d).Normalized;
    }

    /// <summary>The angle in degrees of the rotation that takes <paramref name="a"/> to <paramref name="b"/>.</summary>
    public static float Angle(Quat a, Quat b)
    {
        float d = MathF.Min(MathF.Abs(Dot(a.Normalized, b.Normalized)), 1f);
        return d > 0.9999999f ? 0f : 2f * MathF.Acos(d) * MathUtil.RAD_TO_DEG;
    }

    /// <summary>Normalised linear interpolation along the shorter arc; t is clamped to [0, 1].</summary>
    public static Quat Lerp(Quat a, Quat b, float t)
    {
        t = MathUtil.Clamp01(t);
        if (Dot(a, b) < 0f) b = new Quat(-b.x, -b.y, -b.z, -b.w);
        return new Quat(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t, a.w + (b.w - a.w) * t).Normalized;
    }

    /// <summary>Spherical interpolation along the shorter arc; t is clamped to [0, 1].</summary>
    public static Quat Slerp(Quat a, Quat b, float t)
    {
        t = MathUtil.Clamp01(t);
        float d = Dot(a, b);
        if (d < 0f) { b = new Quat(-b.x, -b.y, -b.z, -b.w); d = -d; }
        if (d > 0.9995f) return Lerp(a, b, t);
        float theta = MathF.Acos(d);
        float s = MathF.Sin(theta);
        float wa = MathF.Sin((1f - t) * theta) / s, wb = MathF.Sin(t * theta) / s;
        return new Quat(a.x * wa + b.x * wb, a.y * wa + b.y * wb, a.z * wa + b.z * wb, a.w * wa + b.w * wb).Normalized;
    }

    /// <summary>Turns <paramref name="from"/> towards <paramref name="to"/> by at most <paramref name="maxDegrees"/>.</summary>
    public static Quat RotateTowards(Quat from, Quat to, float maxDegrees)
    {
        float angle = Angle(from, to);
        if (angle == 0f) return to;
        return Slerp(from, to, MathF.Min(1f, maxDegrees / angle));
    }

    public static bool operator ==(Quat a, Quat b) => a.x == b.x && a.y == b.y && a.z == b.z && a.w == b.w;
    public static bool operator !=(Quat a, Quat b) => !(a == b);
    public readonly bool Equals(Quat other) => this == other;
    public override readonly bool Equals(object? obj) => obj is Quat q && this == q;
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z, w);
    public override readonly string ToString() => FormattableString.Invariant($"({x:0.####}, {y:0.####}, {z:0.####}, {w:0.####})");
}
