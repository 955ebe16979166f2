namespace Ostrel.Engine;

/// <summary>A half-line: an origin and a unit direction.</summary>
public struct Ray
{
    public Vec3 origin;
    public Vec3 direction;

    /// <summary>A ray from <paramref name="origin"/> along <paramref name="direction"/> (normalised here).</summary>
    public Ray(Vec3 origin, Vec3 direction)
    {
        this.origin = origin;
        this.direction = direction.Normalized;
    }

    /// <summary>The point <paramref name="distance"/> units along the ray.</summary>
    public readonly Vec3 GetPoint(float distance) => origin + direction * distance;

    /// <summary>
    /// Where the ray meets the plane through <paramref name="planePoint"/> with normal
    /// <paramref name="planeNormal"/>; false when it runs parallel to the plane or points away from it.
    /// </summary>
    public readonly bool IntersectPlane(Vec3 planePoint, Vec3 planeNormal, out float distance)
    {
        distance = 0f;
        float denom = Vec3.Dot(planeNormal, direction);
        if (MathF.Abs(denom) < 1e-8f) return false;
        distance = Vec3.Dot(planePoint - origin, planeNormal) / denom;
        return distance >= 0f;
    }

    public override readonly string ToString() => $"Ray({origin}, {direction})";
}
