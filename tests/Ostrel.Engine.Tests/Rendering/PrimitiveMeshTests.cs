/*
 * Checks the built-in primitive meshes for size, winding and normals, at full detail and with
 * fewer slices, and then Mesh's own validation and normal calculation. Two helpers carry the
 * geometry checks: AssertUnitSize compares the bounding box, and AssertFacesOutwards walks the
 * index array three at a time. The full-detail and coarse tests share the second helper, so both
 * are held to the same winding rule.
 */
namespace Ostrel.Engine.Tests.Rendering;

public class PrimitiveMeshTests
{
    public static TheoryData<ShapeRenderer.Shape, float, float, float> Sizes => new()
    {
        // shape, half width (x and z), bottom y, top y
        { ShapeRenderer.Shape.Box, 0.5f, -0.5f, 0.5f },
        { ShapeRenderer.Shape.Sphere, 0.5f, -0.5f, 0.5f },
        { ShapeRenderer.Shape.Capsule, 0.5f, -1f, 1f },
        { ShapeRenderer.Shape.Cylinder, 0.5f, -1f, 1f },
        { ShapeRenderer.Shape.Plane, 5f, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Each_primitive_has_its_unit_size(ShapeRenderer.Shape shape, float half, float bottom, float top) =>
        AssertUnitSize(PrimitiveMeshes.Create(shape), half, bottom, top);

    private static void AssertUnitSize(Mesh mesh, float half, float bottom, float top)
    {
        // Starting from the inverted extremes lets the first vertex replace both bounds. A mesh
        // without vertices would keep them and fail the size checks.
        Vec3 min = new(float.MaxValue, float.MaxValue, float.MaxValue), max = -min;
        foreach (var v in mesh.vertices) { min = Vec3.Min(min, v); max = Vec3.Max(max, v); }

        // Validate returns null for a sound mesh and otherwise a text naming the problem.
        Assert.Null(mesh.Validate());
        Assert.Equal(-half, min.x, 3); Assert.Equal(half, max.x, 3);
        Assert.Equal(-half, min.z, 3); Assert.Equal(half, max.z, 3);
        Assert.Equal(bottom, min.y, 3); Assert.Equal(top, max.y, 3);
    }

    [Theory]
    [InlineData(ShapeRenderer.Shape.Box)]
    [InlineData(ShapeRenderer.Shape.Sphere)]
    [InlineData(ShapeRenderer.Shape.Capsule)]
    [InlineData(ShapeRenderer.Shape.Cylinder)]
    [InlineData(ShapeRenderer.Shape.Plane)]
    public void Every_triangle_faces_outwards_and_agrees_with_its_normals(ShapeRenderer.Shape shape) =>
        AssertFacesOutwards(PrimitiveMeshes.Create(shape), shape);

    // The window draws round shapes that look small with fewer segments: they keep size and winding.
    [Theory]
    [InlineData(ShapeRenderer.Shape.Sphere, 8, -0.5f, 0.5f)]
    [InlineData(ShapeRenderer.Shape.Sphere, 16, -0.5f, 0.5f)]
    [InlineData(ShapeRenderer.Shape.Sphere, 3, -0.5f, 0.5f)]
    [InlineData(ShapeRenderer.Shape.Capsule, 8, -1f, 1f)]
    [InlineData(ShapeRenderer.Shape.Capsule, 16, -1f, 1f)]
    [InlineData(ShapeRenderer.Shape.Capsule, 6, -1f, 1f)]
    [InlineData(ShapeRenderer.Shape.Cylinder, 8, -1f, 1f)]
    [InlineData(ShapeRenderer.Shape.Cylinder, 16, -1f, 1f)]
    public void Coarser_round_primitives_keep_their_size_and_face_outwards(ShapeRenderer.Shape shape, int slices, float bottom, float top)
    {
        var mesh = PrimitiveMeshes.Create(shape, slices);
        // Compared with the default detail, so a slice count that was ignored would fail here.
        Assert.True(mesh.vertices.Length < PrimitiveMeshes.Create(shape).vertices.Length);
        Assert.Equal(bottom, mesh.vertices.Min(v => v.y), 3);
        Assert.Equal(top, mesh.vertices.Max(v => v.y), 3);
        // Measures the distance from the y axis instead of the x and z extents, because a coarse
        // ring need not reach 0.5 on each side. With 3 slices and a vertex at x = 0.5, the other
        // two sit at x = -0.25.
        Assert.InRange(mesh.vertices.Max(v => MathF.Sqrt(v.x * v.x + v.z * v.z)), 0.499f, 0.501f);
        AssertFacesOutwards(mesh, shape);
    }

    private static void AssertFacesOutwards(Mesh mesh, ShapeRenderer.Shape shape)
    {
        var v = mesh.vertices;
        var t = mesh.triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            Vec3 a = v[t[i]], b = v[t[i + 1]], c = v[t[i + 2]];
            Vec3 face = Vec3.Cross(b - a, c - a);
            // The cross product is twice the triangle's area long, so a near-zero length means
            // corners that coincide or lie in line, which would leave the direction tests below
            // meaningless.
            Assert.True(face.Length > 1e-7f, $"triangle {i / 3} has no area");
            // The sum needs no scaling, as only the sign of its dot product with the face is used.
            Vec3 normals = mesh.normals[t[i]] + mesh.normals[t[i + 1]] + mesh.normals[t[i + 2]];
            Assert.True(Vec3.Dot(face, normals) > 0f, $"triangle {i / 3} of {shape} is wound against its normals");
            // Convex shapes around the origin: the front of each face looks away from the centre.
            Vec3 centre = (a + b + c) / 3f;
            // The plane passes through the origin, so its face is at right angles to the centre
            // and the dot product would be 0. It is tested for facing up instead.
            if (shape != ShapeRenderer.Shape.Plane) Assert.True(Vec3.Dot(face, centre) > 0f, $"triangle {i / 3} of {shape} faces inwards");
            else Assert.True(face.y > 0f, "the plane faces up");
        }
    }

    [Theory]
    [InlineData(new[] { 0, 1 }, "not a multiple of 3")]
    [InlineData(new[] { 0, 1, 3 }, "triangle index 3 at position 2 is out of range (3 vertices)")]
    [InlineData(new[] { 0, -1, 2 }, "triangle index -1 at position 1 is out of range")]
    public void A_broken_mesh_says_what_is_wrong(int[] triangles, string problem)
    {
        // Three vertices allow indices 0 to 2, so 3 is the first one too high. Contains lets a row
        // give only part of the message.
        var mesh = new Mesh { vertices = new[] { Vec3.Zero, Vec3.Up, Vec3.Right }, triangles = triangles };
        Assert.Contains(problem, mesh.Validate());
    }

    [Fact]
    public void Worked_out_normals_point_to_the_clockwise_front()
    {
        // Seen from -z (the default camera looks along +z), a -> b -> c runs clockwise.
        var mesh = new Mesh { vertices = new[] { Vec3.Zero, Vec3.Up, Vec3.Right }, triangles = new[] { 0, 1, 2 } };
        // Up crossed with right gives (0, 0, -1), which is Vec3.Back.
        mesh.RecalculateNormals();
        foreach (var n in mesh.normals) Assert.Equal(Vec3.Back, n);
        // Building the mesh and recalculating once must leave exactly 1; a further increase on the
        // way would fail.
        Assert.Equal(1, mesh.Version);
    }
}
