using System.Runtime.CompilerServices;

namespace Ostrel;

/// <summary>A 3-component float vector in world units (y is up).</summary>
public struct Vec3 : IEquatable<Vec3>
{
    /// <summary>Lengths at or below this normalise to zero.</summary>
    public const float NORMALIZE_EPSILON = 0.00001f;

    public float x, y, z;

    public Vec3(float x, float y, float z) { this.x = x; this.y = y; this.z = z; }

    public static readonly Vec3 Zero = new(0, 0, 0);
    public static readonly Vec3 One = new(1, 1, 1);
    public static readonly Vec3 Up = new(0, 1, 0);
    public static readonly Vec3 Down = new(0, -1, 0);
    public static readonly Vec3 Right = new(1, 0, 0);
    public static readonly Vec3 Left = new(-1, 0, 0);
    public static readonly Vec3 Forward = new(0, 0, 1);
    public static readonly Vec3 Back = new(0, 0, -1);

    public readonly float Length => MathF.Sqrt(x * x + y * y + z * z);
    public readonly float SqrLength => x * x + y * y + z * z;

    /// <summary>This vector scaled to length 1, or zero when its length is 0.00001 or less.</summary>
    public readonly Vec3 Normalized
    {
        get
        {
            float len = Length;
            // A length of exactly 1 divides nothing (x / 1 is x to the bit), as with most directions already unit.
            if (len == 1f) return this;
            return len > NORMALIZE_EPSILON ? new Vec3(x / len, y / len, z / len) : Zero;
        }
    }

    public void Normalize() => this = Normalized;

    public static Vec3 operator +(Vec3 a, Vec3 b) => new(a.x + b.x, a.y + b.y, a.z + b.z);
    public static Vec3 operator -(Vec3 a, Vec3 b) => new(a.x - b.x, a.y - b.y, a.z - b.z);
    public static Vec3 operator -(Vec3 a) => new(-a.x, -a.y, -a.z);
    public static Vec3 operator *(Vec3 a, float s) => new(a.x * s, a.y * s, a.z * s);
    public static Vec3 operator *(float s, Vec3 a) => new(a.x * s, a.y * s, a.z * s);
    public static Vec3 operator /(Vec3 a, float s) => new(a.x / s, a.y / s, a.z / s);
    public static bool operator ==(Vec3 a, Vec3 b) => a.x == b.x && a.y == b.y && a.z == b.z;
    public static bool operator !=(Vec3 a, Vec3 b) => !(a == b);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Dot(Vec3 a, Vec3 b) => a.x * b.x + a.y * b.y + a.z * b.z;

    public static Vec3 Cross(Vec3 a, Vec3 b) =>
        new(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x);

    /// <summary>Component-wise product.</summary>
    public static Vec3 Scale(Vec3 a, Vec3 b) => new(a.x * b.x, a.y * b.y, a.z * b.z);

    public static float Distance(Vec3 a, Vec3 b) => (a - b).Length;

    public static Vec3 Lerp(Vec3 a, Vec3 b, float t)
    {
        t = MathUtil.Clamp01(t);
        return a + (b - a) * t;
    }

    public static Vec3 LerpUnclamped(Vec3 a, Vec3 b, float t) => a + (b - a) * t;

    /// <summary>Moves <paramref name="current"/> towards <paramref name="target"/> by at most <paramref name="maxDelta"/>.</summary>
    public static Vec3 MoveTowards(Vec3 current, Vec3 target, float maxDelta)
    {
        Vec3 d = target - current;
        float len = d.Length;
        if (len <= maxDelta || len == 0f) return target;
        return current + d / len * maxDelta;
    }

    /// <summary>The part of <paramref name="v"/> along <paramref name="onNormal"/>.</summary>
    public static Vec3 Project(Vec3 v, Vec3 onNormal)
    {
        float sq = onNormal.SqrLength;
        if (sq < 1e-15f) return Zero;
        return onNormal * (Dot(v, onNormal) / sq);
    }

    /// <summary>Removes from <paramref name="v"/> its part along the plane's normal.</summary>
    public static Vec3 ProjectOnPlane(Vec3 v, Vec3 planeNormal) => v - Project(v, planeNormal);

    /// <summary>The unsigned angle in degrees between two vectors (0 when either is zero).</summary>
    public static float Angle(Vec3 from, Vec3 to)
    {
        float denom = MathF.Sqrt(from.SqrLength * to.SqrLength);
        if (denom < 1e-15f) return 0f;
        float cos = MathUtil.Clamp(Dot(from, to) / denom, -1f, 1f);
        return MathF.Acos(cos) * MathUtil.RAD_TO_DEG;
    }

    /// <summary>The angle in degrees from one vector to another seen around <paramref name="axis"/>, in (-180, 180].</summary>
    public static float SignedAngle(Vec3 from, Vec3 to, Vec3 axis)
    {
        float a = Angle(from, to);
        return Dot(axis, Cross(from, to)) < 0f ? -a : a;
    }

    public static Vec3 Min(Vec3 a, Vec3 b) => new(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y), MathF.Min(a.z, b.z));
    public static Vec3 Max(Vec3 a, Vec3 b) => new(MathF.Max(a.x, b.x), MathF.Max(a.y, b.y), MathF.Max(a.z, b.z));

    public readonly Vec2 Xz => new(x, z);

    public float this[int i]
    {
        readonly get => i switch { 0 => x, 1 => y, 2 => z, _ => throw new IndexOutOfRangeException() };
        set
        {
            switch (i)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                case 2: z = value; break;
                default: throw new IndexOutOfRangeException();
            }
        }
    }

    public readonly bool Equals(Vec3 other) => this == other;
    public override readonly bool Equals(object? obj) => obj is Vec3 v && this == v;
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z);
    public override readonly string ToString() =>
        FormattableString.Invariant($"({x:0.###}, {y:0.###}, {z:0.###})");
}
