using Ostrel.Engine;

namespace Ostrel.Engine.Tests.Navigation;

public class NavigationMeshBakerTests
{
    private static float AreaSeenFromAbove(NavigationMesh mesh)
    {
        float total = 0f;
        for (int p = 0; p < mesh.PolygonCount; p++)
        {
            int n = mesh.GetPolygonCornerCount(p);
            float a = 0f;
            for (int k = 0; k < n; k++)
            {
                Vec3 u = mesh.GetPolygonCorner(p, k), v = mesh.GetPolygonCorner(p, (k + 1) % n);
                a += u.x * v.z - u.z * v.x;
            }
            total += a * 0.5f;
        }
        return total;
    }

    private static NavigationMeshBaker FloorOf20()
    {
        var baker = new NavigationMeshBaker { agentRadius = 0.5f, agentHeight = 2f, maxClimb = 0.3f };
        baker.AddFloorBox(new Vec3(0, -1, 0), new Vec3(10, 1, 10), Quat.Identity); // top at y = 0
        return baker;
    }

    [Fact]
    public void Obstacle_grown_by_the_radius_is_cut_out_exactly()
    {
        var baker = FloorOf20();
        baker.AddObstacleBox(new Vec3(2, 1, 3), new Vec3(1, 1, 1), Quat.Identity);

        var mesh = baker.Bake();

        Assert.Equal(400f - 3f * 3f, AreaSeenFromAbove(mesh), 2);
        Assert.Equal(1, mesh.IslandCount);
        Assert.False(mesh.SamplePosition(new Vec3(2, 0, 3), 1.45f, out _));
        Assert.True(mesh.SamplePosition(new Vec3(2, 0, 3), 1.55f, out var edge));
        Assert.Equal(1.5f, Vec3.Distance(new Vec3(2, 0, 3), edge), 3);
    }

    [Theory]
    [InlineData(2.5f, 3f)]   // hangs above the agent's head
    [InlineData(-1f, 0.2f)]  // a kerb the agent steps over
    [InlineData(-5f, -1.5f)] // under the floor
    public void Obstacles_outside_the_agents_height_do_not_cut(float bottom, float top)
    {
        var baker = FloorOf20();
        baker.AddObstacleBox(new Vec3(0, (bottom + top) / 2f, 0), new Vec3(1, (top - bottom) / 2f, 1), Quat.Identity);
        Assert.Equal(400f, AreaSeenFromAbove(baker.Bake()), 2);
    }

    [Fact]
    public void Rotated_obstacle_across_two_floors_leaves_one_linked_mesh_with_a_way_round()
    {
        var baker = new NavigationMeshBaker { agentRadius = 0.5f };
        baker.AddFloorBox(new Vec3(-5, -0.5f, 0), new Vec3(5, 0.5f, 10), Quat.Identity);
        baker.AddFloorBox(new Vec3(5, -0.5f, 0), new Vec3(5, 0.5f, 10), Quat.Identity);
        baker.AddObstacleBox(new Vec3(0, 1, 0), new Vec3(4, 1, 0.5f), Quat.Euler(0, 30, 0));

        var mesh = baker.Bake();
        var path = new NavigationPath();

        Assert.Equal(1, mesh.IslandCount);
        Assert.Equal(NavigationPathStatus.Complete, mesh.FindPath(new Vec3(-8, 0, -8), new Vec3(8, 0, 8), path));
        Assert.Equal(NavigationPathStatus.Complete, mesh.FindPath(new Vec3(0, 0, -3), new Vec3(0, 0, 3), path));
        Assert.True(path.Count >= 3);
    }

    [Fact]
    public void Steep_floors_are_not_walkable()
    {
        var baker = new NavigationMeshBaker { maxSlope = 45f };
        // Balanced on a corner every face slopes by about 55 degrees.
        Assert.False(baker.AddFloorBox(Vec3.Zero, new Vec3(2, 2, 2), Quat.FromToRotation(new Vec3(1, 1, 1), Vec3.Up)));
        Assert.True(baker.AddFloorBox(Vec3.Zero, new Vec3(2, 0.1f, 2), Quat.Euler(30, 0, 0)));
        Assert.Equal(1, baker.FloorCount);
    }

    [Fact]
    public void An_obstacle_covering_the_floor_leaves_an_empty_mesh()
    {
        var baker = FloorOf20();
        baker.AddObstacleBox(new Vec3(0, 1, 0), new Vec3(11, 1, 11), Quat.Identity);
        var mesh = baker.Bake();
        Assert.Equal(0, mesh.PolygonCount);
        Assert.False(mesh.SamplePosition(Vec3.Zero, 100f, out _));
        Assert.Equal(NavigationPathStatus.Invalid, mesh.FindPath(Vec3.Zero, Vec3.One, new NavigationPath()));
    }
}
