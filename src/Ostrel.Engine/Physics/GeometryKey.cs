namespace Ostrel.Engine;

/// <summary>The shape parameters of a collider at one moment, compared step by step to notice changes.</summary>
internal struct GeometryKey : IEquatable<GeometryKey>
{
    public Vec3 A;
    public Vec3 B;
    public float C;
    public int D;

    public GeometryKey(Vec3 a, Vec3 b, float c, int d) { A = a; B = b; C = c; D = d; }

    public readonly bool Equals(GeometryKey o) => A == o.A && B == o.B && C == o.C && D == o.D;
    public override readonly bool Equals(object? obj) => obj is GeometryKey k && Equals(k);
    public override readonly int GetHashCode() => HashCode.Combine(A, B, C, D);
}
