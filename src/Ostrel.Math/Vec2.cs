namespace Ostrel;

/// <summary>A 2-component float vector (screen, canvas and ground-plane quantities).</summary>
public struct Vec2 : IEquatable<Vec2>
{
    public float x, y;

    public Vec2(float x, float y) { this.x = x; this.y = y; }

    public static readonly Vec2 Zero = new(0, 0);
    public static readonly Vec2 One = new(1, 1);
    public static readonly Vec2 Up = new(0, 1);
    public static readonly Vec2 Right = new(1, 0);

    public readonly float Length => MathF.Sqrt(x * x + y * y);
    public readonly float SqrLength => x * x + y * y;

    /// <summary>This vector scaled to length 1, or zero when its length is 0.00001 or less.</summary>
    public readonly Vec2 Normalized
    {
        get
        {
            float len = Length;
            return len > Vec3.NORMALIZE_EPSILON ? new Vec2(x / len, y / len) : Zero;
        }
    }

    public void Normalize() => this = Normalized;

    public static Vec2 operator +(Vec2 a, Vec2 b) => new(a.x + b.x, a.y + b.y);
    public static Vec2 operator -(Vec2 a, Vec2 b) => new(a.x - b.x, a.y - b.y);
    public static Vec2 operator -(Vec2 a) => new(-a.x, -a.y);
    public static Vec2 operator *(Vec2 a, float s) => new(a.x * s, a.y * s);
    public static Vec2 operator *(float s, Vec2 a) => new(a.x * s, a.y * s);
    public static Vec2 operator /(Vec2 a, float s) => new(a.x / s, a.y / s);
    public static bool operator ==(Vec2 a, Vec2 b) => a.x == b.x && a.y == b.y;
    public static bool operator !=(Vec2 a, Vec2 b) => !(a == b);

    public static float Dot(Vec2 a, Vec2 b) => a.x * b.x + a.y * b.y;
    /// <summary>The z component of the 3D cross product of (a, 0) and (b, 0).</summary>
    public static float Cross(Vec2 a, Vec2 b) => a.x * b.y - a.y * b.x;
    public static Vec2 Scale(Vec2 a, Vec2 b) => new(a.x * b.x, a.y * b.y);
    public static float Distance(Vec2 a, Vec2 b) => (a - b).Length;

    public static Vec2 Lerp(Vec2 a, Vec2 b, float t)
    {
        t = MathUtil.Clamp01(t);
        return a + (b - a) * t;
    }

    public static Vec2 MoveTowards(Vec2 current, Vec2 target, float maxDelta)
    {
        Vec2 d = target - current;
        float len = d.Length;
        if (len <= maxDelta || len == 0f) return target;
        return current + d / len * maxDelta;
    }

    /// <summary>The part of <paramref name="v"/> along <paramref name="onNormal"/>.</summary>
    public static Vec2 Project(Vec2 v, Vec2 onNormal)
    {
        float sq = onNormal.SqrLength;
        if (sq < 1e-15f) return Zero;
        return onNormal * (Dot(v, onNormal) / sq);
    }

    /// <summary>The unsigned angle in degrees between two vectors (0 when either is zero).</summary>
    public static float Angle(Vec2 from, Vec2 to)
    {
        float denom = MathF.Sqrt(from.SqrLength * to.SqrLength);
        if (denom < 1e-15f) return 0f;
        float cos = MathUtil.Clamp(Dot(from, to) / denom, -1f, 1f);
        return MathF.Acos(cos) * MathUtil.RAD_TO_DEG;
    }

    /// <summary>Counter-clockwise positive angle in degrees from one vector to another.</summary>
    public static float SignedAngle(Vec2 from, Vec2 to)
    {
        float a = Angle(from, to);
        return Cross(from, to) < 0f ? -a : a;
    }

    public static implicit operator Vec3(Vec2 v) => new(v.x, v.y, 0f);

    public readonly bool Equals(Vec2 other) => this == other;
    public override readonly bool Equals(object? obj) => obj is Vec2 v && this == v;
    public override readonly int GetHashCode() => HashCode.Combine(x, y);
    public override readonly string ToString() => FormattableString.Invariant($"({x:0.###}, {y:0.###})");
}
