namespace Ostrel.Engine;

/// <summary>An axis-aligned box in world space: a centre and half-sizes (extents).</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Vec3 Center;
    public Vec3 Extents;

    /// <summary>A box around <paramref name="center"/> reaching <paramref name="extents"/> (half-sizes) along each axis.</summary>
    public Bounds(Vec3 center, Vec3 extents)
    {
        Center = center;
        Extents = extents;
    }

    public static Bounds FromMinMax(Vec3 min, Vec3 max) => new((min + max) * 0.5f, (max - min) * 0.5f);
    public static Bounds FromCenterSize(Vec3 center, Vec3 size) => new(center, size * 0.5f);

    /// <summary>Full sizes along each axis (twice the extents).</summary>
    public readonly Vec3 Size => Extents * 2f;
    public readonly Vec3 Min => Center - Extents;
    public readonly Vec3 Max => Center + Extents;

    /// <summary>Whether the point lies inside or on the surface.</summary>
    public readonly bool Contains(Vec3 p)
    {
        Vec3 min = Min, max = Max;
        return p.x >= min.x && p.x <= max.x && p.y >= min.y && p.y <= max.y && p.z >= min.z && p.z <= max.z;
    }

    /// <summary>Whether the two boxes overlap or touch.</summary>
    public readonly bool Intersects(Bounds other)
    {
        Vec3 a0 = Min, a1 = Max, b0 = other.Min, b1 = other.Max;
        return a0.x <= b1.x && a1.x >= b0.x && a0.y <= b1.y && a1.y >= b0.y && a0.z <= b1.z && a1.z >= b0.z;
    }

    /// <summary>The point of the box nearest to <paramref name="p"/> (p itself when inside).</summary>
    public readonly Vec3 ClosestPoint(Vec3 p) => Vec3.Min(Vec3.Max(p, Min), Max);

    /// <summary>Grows the box to take in <paramref name="p"/>.</summary>
    public void Encapsulate(Vec3 p)
    {
        Vec3 min = Vec3.Min(Min, p), max = Vec3.Max(Max, p);
        Center = (min + max) * 0.5f;
        Extents = (max - min) * 0.5f;
    }

    /// <summary>Grows the box to take in <paramref name="other"/>.</summary>
    public void Encapsulate(Bounds other)
    {
        Vec3 min = Vec3.Min(Min, other.Min), max = Vec3.Max(Max, other.Max);
        Center = (min + max) * 0.5f;
        Extents = (max - min) * 0.5f;
    }

    public readonly bool Equals(Bounds other) => Center == other.Center && Extents == other.Extents;
    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(Center, Extents);
    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);
    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);
    public override readonly string ToString() => $"Center: {Center}, Extents: {Extents}";
}
