namespace Ostrel.Engine;

/// <summary>
/// Builds the unit-size primitive shapes as meshes (see <see cref="ShapeRenderer"/> for their
/// sizes), with outward normals and front faces outside. Each call makes a new mesh.
/// </summary>
public static class PrimitiveMeshes
{
    /// <summary>Segments round the round shapes at full detail (half as many from pole to pole).</summary>
    public const int SLICES = 32;
    /// <summary>The fewest segments round a round shape.</summary>
    public const int MIN_SLICES = 6;

    /// <summary>
    /// The primitive <paramref name="shape"/>; round ones with <paramref name="slices"/> segments
    /// round them (fewer for things that look small on screen).
    /// </summary>
    public static Mesh Create(ShapeRenderer.Shape shape, int slices = SLICES) => shape switch
    {
        ShapeRenderer.Shape.Box => Box(),
        ShapeRenderer.Shape.Sphere => Sphere(slices),
        ShapeRenderer.Shape.Capsule => Capsule(slices),
        ShapeRenderer.Shape.Cylinder => Cylinder(slices),
        ShapeRenderer.Shape.Plane => Plane(),
        _ => throw new ArgumentOutOfRangeException(nameof(shape), shape, "Not a primitive shape."),
    };

    /// <summary>A 1 x 1 x 1 box centred on the origin.</summary>
    public static Mesh Box()
    {
        var b = new Builder();
        Vec3[] axes = { Vec3.Right, Vec3.Left, Vec3.Up, Vec3.Down, Vec3.Forward, Vec3.Back };
        foreach (var n in axes)
        {
            // Two axes spanning the face, so that corners go round it.
            Vec3 u = MathF.Abs(n.y) > 0.5f ? Vec3.Right : Vec3.Up;
            Vec3 v = Vec3.Cross(n, u);
            Vec3 c = n * 0.5f;
            int i0 = b.Vertex(c - u * 0.5f - v * 0.5f, n);
            int i1 = b.Vertex(c + u * 0.5f - v * 0.5f, n);
            int i2 = b.Vertex(c + u * 0.5f + v * 0.5f, n);
            int i3 = b.Vertex(c - u * 0.5f + v * 0.5f, n);
            b.Quad(i0, i1, i2, i3);
        }
        return b.ToMesh();
    }

    /// <summary>A sphere of diameter 1 centred on the origin.</summary>
    public static Mesh Sphere(int slices = SLICES)
    {
        slices = Math.Max(8, slices & ~3); // an even number of stacks, so that a ring runs round the middle
        int stacks = slices / 2;
        var b = new Builder();
        var rings = new List<(float Polar, float Lift)>();
        for (int s = 0; s <= stacks; s++) rings.Add((MathF.PI * s / stacks, 0f));
        Revolve(b, rings, 0.5f, slices);
        return b.ToMesh();
    }

    /// <summary>A capsule of height 2 and radius 0.5 along y, centred on the origin.</summary>
    public static Mesh Capsule(int slices = SLICES)
    {
        slices = Math.Max(8, slices & ~3); // an even number of stacks, split at the middle
        int stacks = slices / 2;
        var b = new Builder();
        var rings = new List<(float Polar, float Lift)>();
        int half = stacks / 2;
        for (int s = 0; s <= half; s++) rings.Add((MathF.PI * s / stacks, 0.5f));
        for (int s = half; s <= stacks; s++) rings.Add((MathF.PI * s / stacks, -0.5f));
        Revolve(b, rings, 0.5f, slices);
        return b.ToMesh();
    }

    /// <summary>A cylinder of height 2 and radius 0.5 along y, centred on the origin, with flat caps.</summary>
    public static Mesh Cylinder(int slices = SLICES)
    {
        slices = Math.Max(MIN_SLICES, slices);
        var b = new Builder();
        const float r = 0.5f;
        int sideStart = b.Count;
        for (int i = 0; i <= slices; i++)
        {
            float a = 2f * MathF.PI * i / slices;
            var n = new Vec3(MathF.Cos(a), 0f, MathF.Sin(a));
            b.Vertex(n * r + Vec3.Up, n);
            b.Vertex(n * r + Vec3.Down, n);
        }
        for (int i = 0; i < slices; i++)
        {
            int t0 = sideStart + 2 * i, b0 = t0 + 1, t1 = t0 + 2, b1 = t0 + 3;
            b.Quad(t0, t1, b1, b0);
        }
        foreach (float side in new[] { 1f, -1f })
        {
            var n = new Vec3(0f, side, 0f);
            int centre = b.Vertex(n, n);
            int ring = b.Count;
            for (int i = 0; i <= slices; i++)
            {
                float a = 2f * MathF.PI * i / slices;
                b.Vertex(new Vec3(MathF.Cos(a) * r, side, MathF.Sin(a) * r), n);
            }
            for (int i = 0; i < slices; i++) b.Triangle(centre, ring + i, ring + i + 1);
        }
        return b.ToMesh();
    }

    /// <summary>A 10 x 10 square on the xz plane facing up.</summary>
    public static Mesh Plane()
    {
        var b = new Builder();
        const int cells = 10;
        for (int z = 0; z <= cells; z++)
            for (int x = 0; x <= cells; x++)
                b.Vertex(new Vec3(x - cells * 0.5f, 0f, z - cells * 0.5f), Vec3.Up);
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                int i = z * (cells + 1) + x;
                b.Quad(i, i + 1, i + cells + 2, i + cells + 1);
            }
        return b.ToMesh();
    }

    /// <summary>Rings of a sphere of <paramref name="radius"/> from the top pole down, each lifted along y.</summary>
    private static void Revolve(Builder b, List<(float Polar, float Lift)> rings, float radius, int slices)
    {
        int start = b.Count;
        foreach (var (polar, lift) in rings)
        {
            for (int i = 0; i <= slices; i++)
            {
                float a = 2f * MathF.PI * i / slices;
                var n = new Vec3(MathF.Sin(polar) * MathF.Cos(a), MathF.Cos(polar), MathF.Sin(polar) * MathF.Sin(a));
                b.Vertex(n * radius + new Vec3(0f, lift, 0f), n);
            }
        }
        int row = slices + 1;
        for (int s = 0; s + 1 < rings.Count; s++)
            for (int i = 0; i < slices; i++)
            {
                int a = start + s * row + i, c = a + row;
                // Skip the zero-area triangles that meet at the poles.
                if (s > 0) b.Triangle(a, a + 1, c + 1);
                if (s + 2 < rings.Count || rings[s + 1].Polar < MathF.PI - 1e-4f) b.Triangle(a, c + 1, c);
            }
    }

    /// <summary>Collects vertices and triangles, turning each triangle so that it faces along its vertices' normals.</summary>
    private sealed class Builder
    {
        private readonly List<Vec3> _vertices = new();
        private readonly List<Vec3> _normals = new();
        private readonly List<int> _triangles = new();

        public int Count => _vertices.Count;

        public int Vertex(Vec3 position, Vec3 normal)
        {
            _vertices.Add(position);
            _normals.Add(normal);
            return _vertices.Count - 1;
        }

        public void Triangle(int a, int b, int c)
        {
            Vec3 face = Vec3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            Vec3 outward = _normals[a] + _normals[b] + _normals[c];
            if (Vec3.Dot(face, outward) < 0f) (b, c) = (c, b);
            _triangles.Add(a); _triangles.Add(b); _triangles.Add(c);
        }

        public void Quad(int a, int b, int c, int d)
        {
            Triangle(a, b, c);
            Triangle(a, c, d);
        }

        public Mesh ToMesh() => new()
        {
            vertices = _vertices.ToArray(),
            normals = _normals.ToArray(),
            triangles = _triangles.ToArray(),
        };
    }
}
