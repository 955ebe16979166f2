/*
 * Tests the world's spatial queries: ray casts, sphere overlaps, closest points and bounds. Each
 * scene test builds its own World, mostly through PhysicsScene, queries it and compares the hits
 * with distances worked out from the shapes. Together they pin down filtering by layer and
 * trigger, the order of results and ties, exactness against the real shape, and the absence of
 * allocations. Steps are run where bodies must move or moved objects must be taken up before a
 * query.
 */
namespace Ostrel.Engine.Tests.Physics;

public class QueryTests
{
    [Fact]
    public void A_ray_cast_ignores_layers_outside_its_mask()
    {
        using var world = new World();
        var layers = world.Physics.Layers;
        layers.SetName(5, "Glass");
        var glass = PhysicsScene.Box(world, "glass", new Vec3(0f, 0f, 3f), new Vec3(2f, 2f, 0.2f), body: false);
        glass.Layer = 5;
        PhysicsScene.Box(world, "wall", new Vec3(0f, 0f, 6f), new Vec3(2f, 2f, 0.2f), body: false);

        Assert.True(world.Physics.Raycast(Vec3.Zero, Vec3.Forward, 20f, out var hit));
        Assert.Equal("glass", hit.collider.Name);
        // The glass is 0.2 thick around z = 3, so its near face is at 2.9. The wall behind it is
        // met at 5.9 in the same way.
        Assert.Equal(2.9f, hit.distance, 3);
        Assert.True(hit.normal.z < -0.99f);

        int notGlass = ~layers.MaskOf("Glass");
        Assert.True(world.Physics.Raycast(Vec3.Zero, Vec3.Forward, 20f, out hit, notGlass));
        Assert.Equal("wall", hit.collider.Name);
        // The point is rounded first because the vectors are compared without a tolerance.
        Assert.Equal(new Vec3(0f, 0f, 5.9f), new Vec3(MathF.Round(hit.point.x, 3), MathF.Round(hit.point.y, 3), MathF.Round(hit.point.z, 3)));

        // The unknown name adds no bit, so removing Glass again leaves an empty mask, and a ray
        // with an empty mask hits nothing.
        Assert.False(world.Physics.Raycast(Vec3.Zero, Vec3.Forward, 20f, layers.MaskOf("Glass", "NoSuchLayer") & ~layers.MaskOf("Glass")));
        Assert.False(world.Physics.Raycast(Vec3.Zero, Vec3.Forward, 2.5f), "beyond the maximum distance");
    }

    [Fact]
    public void A_ray_skips_triggers_unless_asked_and_the_collider_it_starts_in()
    {
        using var world = new World();
        PhysicsScene.Floor(world);
        PhysicsScene.Sphere(world, "aura", new Vec3(0f, 1f, 0f), 3f, body: false, trigger: true);
        // The agent stands from y = 0 to 2 inside an aura reaching up to y = 4. A ray from its
        // centre at y = 1 meets the floor after 1 unit, while one from y = 10 meets the aura first
        // and the agent next.
        var agent = PhysicsScene.Box(world, "agent", new Vec3(0f, 1f, 0f), new Vec3(1f, 2f, 1f), body: false);
        // From the agent's centre straight down: not the agent itself, not its aura, the floor.
        Assert.True(world.Physics.Raycast(agent.Transform.Position, Vec3.Down, 5f, out var hit));
        Assert.Equal("floor", hit.collider.Name);
        Assert.Equal(1f, hit.distance, 3);
        // The floor has a collider but no PhysicsBody, so the hit carries no body.
        Assert.Null(hit.Body);
        // From outside the aura, with triggers included, the aura is hit first.
        Assert.True(world.Physics.Raycast(new Vec3(0f, 10f, 0f), Vec3.Down, 20f, out hit, includeTriggers: true));
        Assert.Equal("aura", hit.collider.Name);
        Assert.True(world.Physics.Raycast(new Vec3(0f, 10f, 0f), Vec3.Down, 20f, out hit));
        Assert.Equal("agent", hit.collider.Name);
    }

    [Fact]
    public void A_sphere_overlap_returns_static_and_moving_colliders_alike()
    {
        using var world = new World();
        world.Physics.Gravity = Vec3.Zero;
        PhysicsScene.Box(world, "wall", new Vec3(2f, 0f, 0f), body: false);
        var moving = PhysicsScene.Sphere(world, "ball", new Vec3(-6f, 0f, 0f));
        moving.GetComponent<PhysicsBody>()!.Velocity = new Vec3(10f, 0f, 0f);
        PhysicsScene.Box(world, "kinematic", new Vec3(0f, 2f, 0f), kinematic: true);
        PhysicsScene.Box(world, "zone", new Vec3(0f, -2f, 0f), trigger: true, body: false);
        PhysicsScene.Box(world, "far", new Vec3(0f, 0f, 10f), body: false);
        // The null entry shows that a query clears the list before filling it: were it left in,
        // Names would throw on it.
        var results = new List<CollisionVolume> { null! };

        // Before the ball arrives.
        world.Physics.OverlapSphere(Vec3.Zero, 2f, results);
        Assert.Equal(new[] { "kinematic", "wall", "zone" }, Names(results));

        // 30 steps of 0.02 s at speed 10 carry the ball 6 units, from x = -6 to about 0.
        PhysicsScene.Steps(world, 30); // the ball flies through the sphere
        Assert.InRange(moving.Transform.Position.x, -0.5f, 0.5f);
        int n = world.Physics.OverlapSphere(Vec3.Zero, 2f, results);
        Assert.Equal(4, n);
        Assert.Equal(new[] { "ball", "kinematic", "wall", "zone" }, Names(results));

        world.Physics.OverlapSphere(Vec3.Zero, 2f, results, includeTriggers: false);
        Assert.DoesNotContain("zone", Names(results));
        world.Physics.Layers.SetName(4, "Walls");
        world.FindRoot("wall")!.Layer = 4;
        // No step is run after the layer change, so the query must go by the object's current
        // layer.
        world.Physics.OverlapSphere(Vec3.Zero, 2f, results, world.Physics.Layers.MaskOf("Walls"));
        Assert.Equal(new[] { "wall" }, Names(results));
    }

    [Fact]
    public void A_sphere_overlap_lists_colliders_in_the_order_they_were_made_whatever_the_tree_holds()
    {
        using var world = new World();
        world.Physics.Gravity = Vec3.Zero;
        var made = new List<SceneObject>();
        // Boxes of 0.5 stand 1.5 apart in 4 rows of 6, so none touch. Even ones are kinematic and
        // odd ones dynamic, which mixes both kinds in the expected order.
        for (int i = 0; i < 24; i++)
            made.Add(PhysicsScene.Box(world, "c" + i.ToString("00"), new Vec3((i % 6) * 1.5f - 4f, (i / 6) * 1.5f - 2f, 0f), new Vec3(0.5f, 0.5f, 0.5f), kinematic: i % 2 == 0));
        PhysicsScene.Steps(world, 2);
        var results = new List<CollisionVolume>();
        for (int round = 0; round < 4; round++)
        {
            // Shuffle the places (the tree is rebuilt around the moved boxes in another shape).
            for (int i = 0; i < made.Count; i++)
            {
                // 7 and 24 share no factor, so each box gets a cell of its own. In round 1, box 1
                // goes to cell 7 + 5 = 12, which is column 0, row 2: x = -4, y = 1.
                int k = (i * 7 + round * 5) % made.Count;
                made[i].Transform.Position = new Vec3((k % 6) * 1.5f - 4f, (k / 6) * 1.5f - 2f, round * 0.1f);
            }
            PhysicsScene.Steps(world, 2);
            Assert.Equal(24, world.Physics.OverlapSphere(Vec3.Zero, 20f, results));
            for (int i = 0; i < results.Count; i++) Assert.Equal(made[i].Name, results[i].Name);
        }
    }

    /// <summary>
    /// One of the two boxes is static and the other kinematic, and the cases swap them, so the
    /// order of creation must decide and not the kind of collider.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Of_two_colliders_hit_at_the_same_distance_a_ray_finds_the_one_made_first(bool kinematicFirst)
    {
        using var world = new World();
        // Two equal boxes in one place: every ray meets both faces at the same distance.
        var first = PhysicsScene.Box(world, "first", new Vec3(0f, 0f, 5f), kinematic: kinematicFirst, body: kinematicFirst);
        // The fillers sit at y = 6, clear of the rays at y = 0, and add more colliders made
        // between the two.
        for (int i = 0; i < 10; i++) PhysicsScene.Box(world, "filler" + i, new Vec3(i * 3f - 15f, 6f, 5f), body: false);
        var second = PhysicsScene.Box(world, "second", new Vec3(0f, 0f, 5f), kinematic: !kinematicFirst, body: !kinematicFirst);
        PhysicsScene.Steps(world, 1);
        // The offsets stay within the box's half width of 0.5, and the near face is at 5 - 0.5 =
        // 4.5.
        for (float x = -0.4f; x <= 0.4f; x += 0.2f)
        {
            Assert.True(world.Physics.Raycast(new Vec3(x, 0f, 0f), Vec3.Forward, 20f, out var hit));
            Assert.Equal("first", hit.collider.Name);
            Assert.Equal(4.5f, hit.distance, 3);
        }
        // Gone, the other one takes its place.
        world.Destroy(first);
        PhysicsScene.Steps(world, 1);
        Assert.True(world.Physics.Raycast(Vec3.Zero, Vec3.Forward, 20f, out var after));
        Assert.Same(second.GetComponent<BoxVolume>(), after.collider);
    }

    /// <summary>
    /// Sorts the names so that callers check which colliders were found without depending on their
    /// order.
    /// </summary>
    private static string[] Names(List<CollisionVolume> list)
    {
        var names = new List<string>();
        foreach (var v in list) names.Add(v.Name);
        names.Sort(StringComparer.Ordinal);
        return names.ToArray();
    }

    [Fact]
    public void A_sphere_overlap_is_exact_not_by_boxes()
    {
        using var world = new World();
        // A sphere of radius 1 at the origin; a probe by its box corner touches the box but not the ball.
        PhysicsScene.Sphere(world, "ball", Vec3.Zero, 1f, body: false);
        var results = new List<CollisionVolume>();
        // The probe is only about 0.17 from the box corner (1, 1, 1), but its centre is about 1.91
        // from the ball's, more than the radii's sum of 1.5. The second probe is 1.1 away and
        // overlaps.
        Assert.Equal(0, world.Physics.OverlapSphere(new Vec3(1.1f, 1.1f, 1.1f), 0.5f, results));
        Assert.Equal(1, world.Physics.OverlapSphere(new Vec3(1.1f, 0f, 0f), 0.5f, results));
    }

    [Fact]
    public void Bounds_and_closest_points_follow_the_shape_and_transform()
    {
        using var world = new World();
        var o = world.CreateObject("box");
        o.Transform.Position = new Vec3(1f, 2f, 3f);
        o.Transform.Rotation = Quat.AngleAxis(90f, Vec3.Up);
        o.Transform.LocalScale = new Vec3(2f, 1f, 1f);
        var box = o.AddComponent<BoxVolume>();
        box.size = new Vec3(1f, 2f, 4f);
        box.center = new Vec3(0f, 1f, 0f);
        // Scaled size (2, 2, 4), turned a quarter about y: world sizes (4, 2, 2) around (1, 3, 3).
        var b = box.Bounds;
        AssertNear(new Vec3(1f, 3f, 3f), b.Center);
        AssertNear(new Vec3(2f, 1f, 1f), b.Extents);
        Assert.True(b.Contains(new Vec3(2.9f, 3.9f, 3.9f)));
        Assert.False(b.Contains(new Vec3(3.1f, 3f, 3f)));
        // The box spans x from -1 to 3, so a point far out along x is brought back to the face at
        // 3.
        AssertNear(new Vec3(3f, 3f, 3f), box.ClosestPoint(new Vec3(10f, 3f, 3f)));
        AssertNear(new Vec3(1.5f, 3.2f, 3.1f), box.ClosestPoint(new Vec3(1.5f, 3.2f, 3.1f))); // inside: itself

        var cap = world.CreateObject("capsule").AddComponent<CapsuleVolume>();
        // Direction 0 lays the capsule along x. Its height of 3 includes the round ends, so it
        // reaches 1.5 each way, and a point above the middle part comes down to the radius, 0.5.
        cap.direction = 0;
        cap.radius = 0.5f;
        cap.height = 3f;
        AssertNear(new Vec3(1.5f, 0.5f, 0.5f), cap.Bounds.Extents);
        AssertNear(new Vec3(1.5f, 0f, 0f), cap.ClosestPoint(new Vec3(5f, 0f, 0f)));
        AssertNear(new Vec3(0.5f, 0.5f, 0f), cap.ClosestPoint(new Vec3(0.5f, 4f, 0f)));

        var sphere = world.CreateObject("sphere").AddComponent<SphereVolume>();
        // A sphere stays round under uneven scale: the largest factor, 3, sets the radius on all
        // axes.
        sphere.Transform.LocalScale = new Vec3(1f, 3f, 1f);
        AssertNear(new Vec3(1.5f, 1.5f, 1.5f), sphere.Bounds.Extents);
    }

    /// <summary>
    /// Allows a distance of 0.0001 for rounding in rotations and scaling.
    /// </summary>
    private static void AssertNear(Vec3 expected, Vec3 actual) =>
        Assert.True(Vec3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void Bounds_intersect_and_contain_as_boxes_do()
    {
        var a = Bounds.FromMinMax(Vec3.Zero, new Vec3(2f, 2f, 2f));
        Assert.Equal(new Vec3(1f, 1f, 1f), a.Center);
        Assert.Equal(new Vec3(2f, 2f, 2f), a.Size);
        // This box begins at x = 2.5 - 0.5 = 2, just where the other ends, and that counts as
        // intersecting. The next begins at 2.1 and does not.
        Assert.True(a.Intersects(Bounds.FromCenterSize(new Vec3(2.5f, 1f, 1f), Vec3.One)));   // touching faces
        Assert.False(a.Intersects(Bounds.FromCenterSize(new Vec3(2.6f, 1f, 1f), Vec3.One)));
        // Encapsulate grows the box in place, moving only the minimum x here.
        a.Encapsulate(new Vec3(-1f, 0f, 0f));
        Assert.Equal(new Vec3(-1f, 0f, 0f), a.Min);
    }

    [Fact]
    public void The_first_wide_sphere_overlap_of_a_world_allocates_nothing()
    {
        // Each attempt is a fresh world whose first query is a blast over 150 colliders.
        World? world = null;
        // Room for 200 hits, more than the 150 expected, so that growth of the list cannot show up
        // as an allocation.
        var hits = new List<CollisionVolume>(200);
        try
        {
            long allocated = Allocations.SteadyBytes(
                () =>
                {
                    world?.Dispose();
                    world = new World();
                    // The crates fill 10 columns, 5 rows and 3 layers. The farthest centre, (4.5,
                    // 2.5, 2), is about 5.5 from the origin, well within the blast's radius of 10.
                    for (int i = 0; i < 150; i++)
                        PhysicsScene.Box(world, "crate" + i, new Vec3(i % 10 - 4.5f, 0.5f + i / 50, i / 10 % 5 - 2f), new Vec3(0.5f, 0.5f, 0.5f), body: false);
                    world.Step(PhysicsScene.STEP);
                    // A small overlap makes the library's query stack for this thread, once per thread.
                    world.Physics.OverlapSphere(new Vec3(0f, 9f, 0f), 0.1f, hits);
                },
                () => world!.Physics.OverlapSphere(Vec3.Zero, 10f, hits));
            Assert.Equal(0, allocated);
            Assert.Equal(150, hits.Count);
        }
        finally { world?.Dispose(); }
    }
}
