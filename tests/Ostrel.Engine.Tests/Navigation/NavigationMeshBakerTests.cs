/*
 * Checks that floors and obstacles are baked into a mesh of the right area, links and holes. A
 * baker takes its agent sizes first, then boxes or a scene's colliders, and Bake turns them into a
 * mesh that the tests question through areas, island counts, samples and paths. Boxes are given by
 * centre, half size and rotation, so the expected numbers come from doubling those half sizes and
 * growing obstacles by the agent's radius.
 */
namespace Ostrel.Engine.Tests.Navigation;

public class NavigationMeshBakerTests
{
    /// <summary>
    /// Sums the shoelace formula over x and z, so a slope counts with its footprint. The sign
    /// follows the winding: a unit square run from +x towards +z gives (0 + 1 + 1 + 0) / 2 = 1, and
    /// an oppositely wound polygon would be subtracted.
    /// </summary>
    private static float AreaSeenFromAbove(NavigationMesh mesh)
    {
        float total = 0f;
        for (int p = 0; p < mesh.PolygonCount; p++)
        {
            int n = mesh.GetPolygonCornerCount(p);
            float a = 0f;
            for (int k = 0; k < n; k++)
            {
                // The remainder joins the last corner to the first and closes the outline.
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

        // Half size 1 plus radius 0.5 makes 1.5 to each side, a 3 by 3 hole with square corners,
        // so 391 remains.
        Assert.Equal(400f - 3f * 3f, AreaSeenFromAbove(mesh), 2);
        Assert.Equal(1, mesh.IslandCount);
        // The hole's rim is 1.5 from its centre, and the two reaches lie just short of it and just
        // past it.
        Assert.False(mesh.SamplePosition(new Vec3(2, 0, 3), 1.45f, out _));
        Assert.True(mesh.SamplePosition(new Vec3(2, 0, 3), 1.55f, out var edge));
        Assert.Equal(1.5f, Vec3.Distance(new Vec3(2, 0, 3), edge), 3);
    }

    /// <summary>
    /// With this baker a box matters between 0.3 (the climb) and 2 (the height) above the floor,
    /// and each row stays clear of that band.
    /// </summary>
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
        // The two floors meet at x = 0, right under the middle of the wall, so the walkable pieces
        // must link across the seam on both sides of it.
        baker.AddFloorBox(new Vec3(-5, -0.5f, 0), new Vec3(5, 0.5f, 10), Quat.Identity);
        baker.AddFloorBox(new Vec3(5, -0.5f, 0), new Vec3(5, 0.5f, 10), Quat.Identity);
        baker.AddObstacleBox(new Vec3(0, 1, 0), new Vec3(4, 1, 0.5f), Quat.Euler(0, 30, 0));

        var mesh = baker.Bake();
        var path = new NavigationPath();

        Assert.Equal(1, mesh.IslandCount);
        Assert.Equal(NavigationPathStatus.Complete, mesh.FindPath(new Vec3(-8, 0, -8), new Vec3(8, 0, 8), path));
        Assert.Equal(NavigationPathStatus.Complete, mesh.FindPath(new Vec3(0, 0, -3), new Vec3(0, 0, 3), path));
        // The path object now holds the second search, whose ends face each other across the wall:
        // start, goal and at least one turn.
        Assert.True(path.Count >= 3);
    }

    [Fact]
    public void Steep_floors_are_not_walkable()
    {
        var baker = new NavigationMeshBaker { maxSlope = 45f };
        // Balanced on a corner every face slopes by about 55 degrees.
        Assert.False(baker.AddFloorBox(Vec3.Zero, new Vec3(2, 2, 2), Quat.FromToRotation(new Vec3(1, 1, 1), Vec3.Up)));
        // A slope of 30 degrees is under the limit of 45. The refused cube above must not be
        // counted, so one floor remains.
        Assert.True(baker.AddFloorBox(Vec3.Zero, new Vec3(2, 0.1f, 2), Quat.Euler(30, 0, 0)));
        Assert.Equal(1, baker.FloorCount);
    }

    [Fact]
    public void An_obstacle_covering_the_floor_leaves_an_empty_mesh()
    {
        var baker = FloorOf20();
        // Reaches 11 from the centre where the floor reaches 10, so nothing is left to walk on.
        baker.AddObstacleBox(new Vec3(0, 1, 0), new Vec3(11, 1, 11), Quat.Identity);
        var mesh = baker.Bake();
        Assert.Equal(0, mesh.PolygonCount);
        // An empty mesh still answers queries, with false and Invalid, instead of throwing.
        Assert.False(mesh.SamplePosition(Vec3.Zero, 100f, out _));
        Assert.Equal(NavigationPathStatus.Invalid, mesh.FindPath(Vec3.Zero, Vec3.One, new NavigationPath()));
    }

    [Fact]
    public void Static_solid_colliders_of_a_scene_become_floors_and_obstacles()
    {
        // The stage is not put into a world: the baker reads colliders straight from the object
        // tree.
        var stage = new SceneObject("Stage");
        SceneObject Child(string name, Vec3 at)
        {
            var o = new SceneObject(name);
            // False keeps the local values rather than the world position, and the stage sits at
            // its default place, so the positions below can be read as world positions.
            o.Transform.SetParent(stage.Transform, false);
            o.Transform.LocalPosition = at;
            return o;
        }
        Child("Ground", new Vec3(0, -0.5f, 0)).AddComponent<BoxVolume>().size = new Vec3(20, 1, 20);
        var wall = Child("Wall", new Vec3(0, 1, 0));
        wall.Transform.LocalScale = new Vec3(2, 1, 1);
        wall.AddComponent<BoxVolume>().size = new Vec3(1, 2, 1);              // 2 x 2 x 1 after scaling
        Child("Pillar", new Vec3(5, 1, 5)).AddComponent<CapsuleVolume>();     // radius 0.5, height 2
        var crate = Child("Crate", new Vec3(-5, 0.5f, -5));                   // moves: not an obstacle
        crate.AddComponent<PhysicsBody>();
        crate.AddComponent<BoxVolume>();
        var hidden = Child("Hidden", new Vec3(-5, 1, 5));
        hidden.AddComponent<BoxVolume>();
        hidden.SetActive(false);
        var zone = Child("Zone", new Vec3(5, 1, -5)).AddComponent<BoxVolume>();
        zone.isTrigger = true;
        zone.size = new Vec3(3, 2, 3);
        var off = Child("Off", new Vec3(-8, 1, 0)).AddComponent<BoxVolume>();
        off.Enabled = false;

        var baker = new NavigationMeshBaker { agentRadius = 0.5f };
        var (floors, obstacles) = baker.AddColliders([stage]);
        var mesh = baker.Bake();

        Assert.Equal(2, floors);    // the ground's top and the wall's
        Assert.Equal(3, obstacles); // ground, wall, pillar
        // The wall's top, 2 above the ground, is too high to link and forms its own island.
        Assert.Equal(2, mesh.IslandCount);
        // The cut reaches 1.5 along x and 1 along z from the wall's centre, so no ground lies
        // within 0.4.
        Assert.False(mesh.SamplePosition(new Vec3(0, 0, 0), 0.4f, out _), "the wall's footprint is cut from the ground");
        Assert.True(mesh.SamplePosition(new Vec3(0, 2, 0), 0.01f, out _), "the wall's top is walkable");
        // Radius 0.5 grown by the agent's 0.5 makes a hole of about 1, just beyond the reach of
        // 0.9.
        Assert.False(mesh.SamplePosition(new Vec3(5, 0, 5), 0.9f, out _), "the pillar's footprint is cut");
        // These points lie under the crate, the inactive object, the trigger and the disabled
        // volume, in that order, none of which may cut the ground.
        foreach (var free in new[] { new Vec3(-5, 0, -5), new Vec3(-5, 0, 5), new Vec3(5, 0, -5), new Vec3(-8, 0, 0) })
            Assert.True(mesh.SamplePosition(free, 0.01f, out _), $"nothing should cut {free}");
    }
}
