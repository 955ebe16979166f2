/*
 * Checks navigation meshes built by hand, baked or loaded from content: path search, nearest-point
 * sampling, links between polygons and the reporting of bad data. A mesh gets its vertices and
 * polygons first, then Build checks and links them, and after that it can be queried. Rectangles
 * and Corridor do this for the tests here and for other navigation tests, so a change to their
 * shapes shifts expected values there too. The second class writes YAML assets to a temporary
 * folder and lets the content library load or validate them.
 */
namespace Ostrel.Engine.Tests.Navigation;

public class NavigationMeshTests
{
    /// <summary>A mesh of axis-aligned rectangles at height y, each given as (x0, z0, x1, z1).</summary>
    internal static NavigationMesh Rectangles(float y, params (float X0, float Z0, float X1, float Z1)[] rects)
    {
        var verts = new List<Vec3>();
        var polys = new List<int[]>();
        foreach (var (x0, z0, x1, z1) in rects)
        {
            // Index of this rectangle's first corner: 0 for the first, 4 for the second.
            // Rectangles share no vertices, so neighbours have to be linked by where their edges
            // lie, not by equal indices.
            int b = verts.Count;
            verts.Add(new Vec3(x0, y, z0));
            verts.Add(new Vec3(x1, y, z0));
            verts.Add(new Vec3(x1, y, z1));
            verts.Add(new Vec3(x0, y, z1));
            polys.Add([b, b + 1, b + 2, b + 3]);
        }
        var mesh = new NavigationMesh { vertices = verts.ToArray(), polygons = polys.ToArray() };
        mesh.Build();
        return mesh;
    }

    /// <summary>A U-shaped corridor: bottom strip, right-hand strip, top strip. The side strip meets the others along part of their edges.</summary>
    internal static NavigationMesh Corridor() => Rectangles(0f, (0, 0, 10, 2), (8, 2, 10, 8), (0, 8, 10, 10));

    private static void AssertClose(Vec3 expected, Vec3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vec3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Samples 21 points on each segment, both ends included. A path with fewer than two points
    /// passes unchecked, so callers test the count or status as well.
    /// </summary>
    private static void AssertPathOnMesh(NavigationMesh mesh, NavigationPath path)
    {
        for (int i = 1; i < path.Count; i++)
            for (int k = 0; k <= 20; k++)
            {
                var p = Vec3.Lerp(path[i - 1], path[i], k / 20f);
                Assert.True(mesh.SamplePosition(p, 0.02f, out _), $"segment {i} leaves the mesh at {p}");
            }
    }

    [Fact]
    public void Path_through_a_bent_corridor_turns_at_the_inner_corners()
    {
        var mesh = Corridor();
        var path = new NavigationPath();

        var status = mesh.FindPath(new Vec3(1, 0, 1), new Vec3(1, 0, 9), path);

        Assert.Equal(NavigationPathStatus.Complete, status);
        // Start and goal count as corners, with the two inner corners of the U between them.
        Assert.Equal(4, path.Count);
        AssertClose(new Vec3(1, 0, 1), path[0]);
        AssertClose(new Vec3(8, 0, 2), path[1]);
        AssertClose(new Vec3(8, 0, 8), path[2]);
        AssertClose(new Vec3(1, 0, 9), path[3]);
        AssertPathOnMesh(mesh, path);
    }

    [Fact]
    public void Path_inside_one_polygon_is_a_straight_line()
    {
        var mesh = Corridor();
        var path = new NavigationPath();
        mesh.FindPath(new Vec3(1, 0, 1), new Vec3(9, 0, 1.5f), path);
        // Both points lie in the bottom strip, so no turn is added between start and goal.
        Assert.Equal(2, path.Count);
        AssertClose(new Vec3(9, 0, 1.5f), path.End);
    }

    [Fact]
    public void Path_goes_around_a_baked_wall_and_never_crosses_it()
    {
        var baker = new NavigationMeshBaker { agentRadius = 0.5f };
        baker.AddFloorBox(new Vec3(0, -0.5f, 0), new Vec3(10, 0.5f, 10), Quat.Identity);
        baker.AddObstacleBox(new Vec3(0, 1, 0), new Vec3(5, 1, 0.25f), Quat.Identity); // x -5..5, z -0.25..0.25
        var mesh = baker.Bake();
        var path = new NavigationPath();

        var status = mesh.FindPath(new Vec3(-1, 0, -5), new Vec3(-1, 0, 5), path);

        Assert.Equal(NavigationPathStatus.Complete, status);
        Assert.True(path.Count >= 3, $"a path around the wall turns: {path.Count} corners");
        AssertPathOnMesh(mesh, path);
        // Shortest way round is past the left end (grown by the radius to x = -5.5).
        for (int i = 1; i < path.Count; i++)
            Assert.False(SegmentCrossesBox(path[i - 1], path[i], -5.49f, -0.74f, 5.49f, 0.74f), $"segment {i} cuts through the wall");
        // Each slanted leg is at least 6.19 long, giving 12.38. Running along the 1.5 wide end
        // makes about 13.88, while the way round the far end is about 17, so the limit of 14 rules
        // that out.
        Assert.InRange(path.Length, 2f * MathF.Sqrt(4.5f * 4.5f + 4.25f * 4.25f), 14f);
        Assert.True(path[1].x < -5.4f, $"turns round the near end: {path[1]}");
    }

    /// <summary>
    /// Tests 201 points along the segment in x and z. The comparisons are strict and the caller's
    /// box lies 0.01 inside the grown wall, so a path may follow the rim without counting as a
    /// crossing.
    /// </summary>
    private static bool SegmentCrossesBox(Vec3 a, Vec3 b, float x0, float z0, float x1, float z1)
    {
        for (int k = 0; k <= 200; k++)
        {
            var p = Vec3.Lerp(a, b, k / 200f);
            if (p.x > x0 && p.x < x1 && p.z > z0 && p.z < z1) return true;
        }
        return false;
    }

    [Fact]
    public void Goal_on_another_island_gives_a_partial_path_to_the_nearest_reachable_point()
    {
        // The gap of 2 between the rectangles keeps them from linking.
        var mesh = Rectangles(0f, (0, 0, 4, 4), (6, 0, 10, 4));
        Assert.Equal(2, mesh.IslandCount);
        var path = new NavigationPath();

        var status = mesh.FindPath(new Vec3(1, 0, 1), new Vec3(8, 0, 2), path);

        Assert.Equal(NavigationPathStatus.Partial, status);
        Assert.Equal(NavigationPathStatus.Partial, path.Status);
        // The goal's z of 2 is kept and its x is held to the first island's edge at 4.
        AssertClose(new Vec3(4, 0, 2), path.End);
    }

    [Fact]
    public void Goal_far_off_the_mesh_is_partial_and_a_start_off_the_mesh_is_invalid()
    {
        var mesh = Corridor();
        var path = new NavigationPath();

        Assert.Equal(NavigationPathStatus.Partial, mesh.FindPath(new Vec3(1, 0, 1), new Vec3(1, 0, -20), path));
        AssertClose(new Vec3(1, 0, 0), path.End);

        // The path still holds the partial result from above, so the count of 0 shows that a
        // failed search empties it.
        Assert.Equal(NavigationPathStatus.Invalid, mesh.FindPath(new Vec3(1, 0, -20), new Vec3(1, 0, 1), path));
        Assert.Equal(0, path.Count);
    }

    [Fact]
    public void Goal_just_beside_the_mesh_completes_at_the_edge()
    {
        var mesh = Corridor();
        var path = new NavigationPath();
        // The goal is about 1.12 from the rim, half a unit out and one up. That still counts as
        // reached, unlike the goal 20 units away in the test above.
        Assert.Equal(NavigationPathStatus.Complete, mesh.FindPath(new Vec3(1, 0, 1), new Vec3(5, 1, -0.5f), path));
        AssertClose(new Vec3(5, 0, 0), path.End);
    }

    [Theory]
    [InlineData(5, 3, 1, 3.5f, true, 5, 0, 1)]   // straight above a polygon: the point below
    [InlineData(5, 3, 1, 2.5f, false, 0, 0, 0)]  // ... but 3 above it
    [InlineData(5, -1, 1, 1.5f, true, 5, 0, 1)]  // below it, within reach
    [InlineData(5, 0, -1, 1.5f, true, 5, 0, 0)]  // beside the rim: the rim point
    [InlineData(5, 0, -1, 0.9f, false, 0, 0, 0)] // beside the rim, out of reach
    [InlineData(5.5f, 0, 5, 1, false, 0, 0, 0)]  // in the hole of the U, 2.5 from the side strip, 3 from the others
    [InlineData(5.5f, 0, 5, 2.6f, true, 8, 0, 5)]
    public void SamplePosition_finds_the_nearest_point_within_the_distance(float x, float y, float z, float maxDistance, bool found, float hx, float hy, float hz)
    {
        var mesh = Corridor();
        Assert.Equal(found, mesh.SamplePosition(new Vec3(x, y, z), maxDistance, out var hit));
        // The hit is compared just for rows that expect one, so the zeros in the other rows carry
        // no meaning.
        if (found) AssertClose(new Vec3(hx, hy, hz), hit);
    }

    [Fact]
    public void Sloped_polygon_gives_heights_on_its_plane_and_floors_far_apart_in_height_do_not_link()
    {
        var mesh = new NavigationMesh
        {
            vertices =
            [
                new Vec3(0, 0, 0), new Vec3(4, 2, 0), new Vec3(4, 2, 4), new Vec3(0, 0, 4), // ramp up along x
                new Vec3(4, 5, 0), new Vec3(8, 5, 0), new Vec3(8, 5, 4), new Vec3(4, 5, 4), // a ledge 3 higher, sharing the ramp's top edge in xz
            ],
            polygons = [[0, 1, 2, 3], [4, 5, 6, 7]],
        };
        mesh.Build();

        // The ramp lies 2 straight below the point and the ledge about 2.83 away, so both are in
        // reach and the ramp wins.
        Assert.True(mesh.SamplePosition(new Vec3(2, 3, 2), 3f, out var hit));
        // The point directly below is expected, at height 2 / 2 = 1, not the foot of the
        // perpendicular on the slope, which would be near x = 2.8.
        AssertClose(new Vec3(2, 1, 2), hit);
        // The edges at x = 4 match in x and z but lie at heights 2 and 5, so they must not be
        // joined.
        Assert.Equal(0, mesh.GetLinkCount(0));
        Assert.Equal(2, mesh.IslandCount);
    }

    /// <summary>
    /// Vertices 0 to 3 form a square. Vertex 4 is in line with 0 and 1, which gives a triangle
    /// without area, and vertex 5 lies inside the square, which puts a dent in the last outline.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 1 }, "polygon 0 has 2 corners")]
    [InlineData(new[] { 0, 1, 9 }, "polygon 0 corner 2 refers to vertex 9")]
    [InlineData(new[] { 0, 1, 1 }, "polygon 0 uses vertex 1 twice")]
    [InlineData(new[] { 0, 1, 4 }, "polygon 0 has no area seen from above")]
    [InlineData(new[] { 0, 1, 5, 2, 3 }, "polygon 0 is not convex")]
    public void Bad_designer_data_is_reported_with_the_polygon(int[] polygon, string message)
    {
        var mesh = new NavigationMesh
        {
            AssetPath = "Stages/000/Ground",
            vertices = [new(0, 0, 0), new(4, 0, 0), new(4, 0, 4), new(0, 0, 4), new(8, 0, 0), new(2, 0, 1)],
            polygons = [polygon],
        };
        var error = Assert.Throws<InvalidDataException>(mesh.Build);
        Assert.Contains("navigation mesh 'Stages/000/Ground'", error.Message);
        Assert.Contains(message, error.Message);
        // A failed Build must not leave the mesh marked as ready for queries.
        Assert.False(mesh.IsBuilt);
    }

    [Fact]
    public void Either_winding_is_accepted()
    {
        var mesh = new NavigationMesh
        {
            vertices = [new(0, 0, 0), new(4, 0, 0), new(4, 0, 4), new(0, 0, 4), new(8, 0, 0), new(8, 0, 4)],
            polygons = [[0, 1, 2, 3], [1, 4, 5, 2]],
        };
        // The second polygon becomes 2, 5, 4, 1. Both now run the shared edge from 1 to 2, where
        // neighbours of equal winding run it in opposite directions, and the link must still be
        // found.
        Array.Reverse(mesh.polygons[1]);
        mesh.Build();
        Assert.Equal(1, mesh.GetLinkCount(0));
        Assert.Equal(1, mesh.GetLinkCount(1));
    }

    [Fact]
    public void Queries_allocate_nothing_after_the_first()
    {
        var mesh = Corridor();
        var path = new NavigationPath();
        // The first queries may allocate working memory, so they run before the measurement.
        mesh.FindPath(new Vec3(1, 0, 1), new Vec3(1, 0, 9), path);
        mesh.SamplePosition(new Vec3(5, 0, 5), 4f, out _);

        long allocated = Allocations.SteadyBytes(() =>
        {
            for (int i = 0; i < 100; i++)
            {
                // The three queries vary between a complete path, a goal far off the mesh and
                // samples in and beside the hole, so each of these ways through the code must be
                // free of allocations.
                mesh.FindPath(new Vec3(1 + i % 5, 0, 1), new Vec3(1, 0, 9 - i % 3), path);
                mesh.FindPath(new Vec3(1, 0, 1), new Vec3(30, 0, 30), path);
                mesh.SamplePosition(new Vec3(i % 10, 1, 5), 4f, out _);
            }
        });
        Assert.Equal(0, allocated);
    }
}

/// <summary>
/// xUnit makes a new instance for each test, so the constructor and Dispose give each one its own
/// content folder and remove it afterwards.
/// </summary>
public sealed class NavigationMeshContentTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "ostrel-navmesh-" + Guid.NewGuid().ToString("N"));

    public NavigationMeshContentTests() => Directory.CreateDirectory(Path.Combine(_root, "Stages"));

    public void Dispose()
    {
        // A folder that cannot be deleted because of an I/O error must not fail a test that has
        // passed.
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    [Fact]
    public void A_mesh_written_by_a_designer_loads_from_content()
    {
        // Vertex 4 extends the square by a triangle that shares the edge from 1 to 2, which makes
        // two polygons on one island.
        File.WriteAllText(Path.Combine(_root, "Stages", "Ground.yaml"),
            "asset: NavigationMesh\nvertices:\n  - [0, 0, 0]\n  - [4, 0, 0]\n  - [4, 0, 4]\n  - [0, 0, 4]\n  - [8, 0, 0]\npolygons:\n  - [0, 1, 2, 3]\n  - [1, 4, 2]\n");
        var mesh = new ContentLibrary(_root).LoadAsset<NavigationMesh>("Stages/Ground");
        // The test does not call Build, so loading has to do it.
        Assert.True(mesh.IsBuilt);
        Assert.Equal(2, mesh.PolygonCount);
        Assert.Equal(1, mesh.IslandCount);
    }

    [Fact]
    public void A_bad_polygon_is_a_content_error_at_the_file()
    {
        File.WriteAllText(Path.Combine(_root, "Stages", "Ground.yaml"),
            "asset: NavigationMesh\nvertices:\n  - [0, 0, 0]\n  - [4, 0, 0]\npolygons:\n  - [0, 1, 7]\n");
        var library = new ContentLibrary(_root);
        // Validate returns the problem as an entry with file, line and message, while LoadAsset
        // throws for the same file.
        var errors = library.Validate("Stages/Ground");
        var error = Assert.Single(errors);
        Assert.Contains("Ground", error.File);
        Assert.True(error.Line > 0);
        Assert.Equal("polygon 0 corner 2 refers to vertex 7, but there are 2 vertices", error.Message);
        Assert.Throws<ContentException>(() => library.LoadAsset<NavigationMesh>("Stages/Ground"));
    }
}
