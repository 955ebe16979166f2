using Jitter2.Collision.Shapes;

namespace Ostrel.Engine;

/// <summary>Helpers the collider kinds share to build simulation shapes and answer geometric questions.</summary>
internal static class ShapeBuilding
{
    /// <summary>The simulation rejects shapes of zero size; smaller ones are raised to this.</summary>
    public const float MIN_SIZE = 1e-4f;

    public static Vec3 AtLeast(Vec3 v) => new(MathF.Max(v.x, MIN_SIZE), MathF.Max(v.y, MIN_SIZE), MathF.Max(v.z, MIN_SIZE));

    public static bool IsIdentity(Vec3 offset, Quat rotation) =>
        offset.SqrLength < 1e-12f && MathF.Abs(rotation.w) > 0.9999999f;

    /// <summary>Wraps <paramref name="inner"/> so that it sits at <paramref name="offset"/>, turned by <paramref name="rotation"/>.</summary>
    public static RigidBodyShape Place(CollisionVolume volume, RigidBodyShape inner, Vec3 offset, Quat rotation) =>
        new VolumeTransformedShape(volume, inner, PhysicsMath.ToJ(offset), PhysicsMath.ToMatrix(rotation));

    public static Vec3 ClosestOnSegment(Vec3 p, Vec3 a, Vec3 b)
    {
        Vec3 ab = b - a;
        float len2 = ab.SqrLength;
        if (len2 < 1e-12f) return a;
        float t = Math.Clamp(Vec3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    /// <summary>The point of triangle abc nearest to p (by regions of the triangle's Voronoi diagram).</summary>
    public static Vec3 ClosestOnTriangle(Vec3 p, Vec3 a, Vec3 b, Vec3 c)
    {
        Vec3 ab = b - a, ac = c - a, ap = p - a;
        float d1 = Vec3.Dot(ab, ap), d2 = Vec3.Dot(ac, ap);
        if (d1 <= 0f && d2 <= 0f) return a;
        Vec3 bp = p - b;
        float d3 = Vec3.Dot(ab, bp), d4 = Vec3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3) return b;
        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0f && d1 >= 0f && d3 <= 0f) return a + ab * (d1 / (d1 - d3));
        Vec3 cp = p - c;
        float d5 = Vec3.Dot(ab, cp), d6 = Vec3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6) return c;
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f) return a + ac * (d2 / (d2 - d6));
        float va = d3 * d6 - d5 * d4;
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f) return b + (c - b) * ((d4 - d3) / ((d4 - d3) + (d5 - d6)));
        float denom = 1f / (va + vb + vc);
        float v = vb * denom, w = vc * denom;
        return a + ab * v + ac * w;
    }
}
