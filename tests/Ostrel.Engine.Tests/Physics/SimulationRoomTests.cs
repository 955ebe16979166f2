namespace Ostrel.Engine.Tests.Physics;

public class SimulationRoomTests
{
    /// <summary>
    /// Two crowds of 60 spheres standing on one floor run into each other: they pile into large
    /// islands, make and break contacts, and part again.
    /// </summary>
    private static (World world, List<PhysicsBody> bodies) Crowds()
    {
        var world = new World();
        PhysicsScene.Floor(world, 60f);
        var bodies = new List<PhysicsBody>();
        for (int side = 0; side < 2; side++)
            for (int i = 0; i < 60; i++)
            {
                float x = (side == 0 ? -12f : 12f) + (i % 6) * 1.1f;
                var o = PhysicsScene.Sphere(world, $"s{side}-{i}", new Vec3(x, 0.5f, (i / 6) * 1.1f - 5f));
                bodies.Add(o.GetComponent<PhysicsBody>()!);
            }
        return (world, bodies);
    }

    private static void Charge(List<PhysicsBody> bodies)
    {
        for (int i = 0; i < bodies.Count; i++) bodies[i].Velocity = new Vec3(i < 60 ? 7f : -7f, 0f, 0f);
    }

    [Fact]
    public void Crowds_meeting_for_the_first_time_allocate_nothing_once_their_bodies_are_in()
    {
        World? world = null;
        List<PhysicsBody>? bodies = null;
        long simulation = 0;
        try
        {
            // Each attempt is a fresh world whose crowds have never met: the bodies go in (and room
            // is made for them) before the count starts; what the clash then grows is counted.
            long allocated = Allocations.SteadyBytes(
                prepare: () =>
                {
                    world?.Dispose();
                    (world, bodies) = Crowds();
                    PhysicsScene.Steps(world, 2);
                    Charge(bodies);
                    simulation = world.Physics.SimulationBytes;
                },
                steadyWork: () => PhysicsScene.Steps(world!, 240));

            Assert.Equal("", SimulationRoom.Problem);
            Assert.Equal(0, world!.Physics.SimulationBytes - simulation);
            Assert.Equal(0, allocated);
            // The crowds did meet: some of the left one were stopped short of the middle.
            int stopped = 0;
            for (int i = 0; i < 60; i++) if (bodies![i].Transform.Position.x < 0f) stopped++;
            Assert.True(stopped > 0 && world.Physics.ActiveContactCount > 120, $"{stopped} of the left crowd short of the middle, {world.Physics.ActiveContactCount} contacts");
        }
        finally
        {
            world?.Dispose();
        }
    }

    [Fact]
    public void A_clash_in_a_world_of_many_bodies_allocates_nothing()
    {
        World? world = null;
        List<PhysicsBody>? bodies = null;
        int largest = 0;
        try
        {
            // A hundred spheres run together into one heap while two thousand posts stand off the
            // floor, each a body in an island of its own: the heap still finds room for all of it in
            // whichever island it gathers.
            long allocated = Allocations.SteadyBytes(
                prepare: () =>
                {
                    world?.Dispose();
                    world = new World();
                    PhysicsScene.Floor(world, 60f);
                    bodies = new List<PhysicsBody>();
                    for (int i = 0; i < 121; i++)
                        bodies.Add(PhysicsScene.Sphere(world, "s" + i, new Vec3((i % 11) * 1.2f - 6f, 0.5f, (i / 11) * 1.2f - 6f)).GetComponent<PhysicsBody>()!);
                    for (int i = 0; i < 2000; i++)
                        PhysicsScene.Box(world, "post" + i, new Vec3((i % 50) * 2f - 50f, 0.5f, 40f + (i / 50) * 2f), body: false);
                    PhysicsScene.Steps(world, 2);
                    // All of them at once towards the middle, into one heap.
                    foreach (var b in bodies) b.Velocity = new Vec3(-b.Transform.Position.x, 0f, -b.Transform.Position.z);
                },
                steadyWork: () =>
                {
                    largest = 0;
                    for (int step = 0; step < 240; step++)
                    {
                        PhysicsScene.Steps(world!, 1);
                        var islands = world!.Physics.Simulation.Islands;
                        for (int i = 0; i < islands.Count; i++) largest = System.Math.Max(largest, islands[i].Bodies.Count);
                    }
                });

            Assert.Equal("", SimulationRoom.Problem);
            Assert.Equal(0, allocated);
            // The heap did gather into one island.
            Assert.True(largest > 100, $"the largest island held {largest} bodies");
        }
        finally
        {
            world?.Dispose();
        }
    }

    [Fact]
    public void Many_bodies_touching_down_in_one_step_allocate_nothing()
    {
        World? world = null;
        List<PhysicsBody>? bodies = null;
        try
        {
            // Forty spheres dropped from one height all meet the floor in the same step: that
            // step makes forty touching pairs at once, and the simulation announces them together.
            long allocated = Allocations.SteadyBytes(
                prepare: () =>
                {
                    world?.Dispose();
                    world = new World();
                    PhysicsScene.Floor(world, 60f);
                    bodies = new List<PhysicsBody>();
                    for (int i = 0; i < 40; i++)
                        bodies.Add(PhysicsScene.Sphere(world, "s" + i, new Vec3((i % 8) * 2f - 8f, 3f, (i / 8) * 2f - 5f)).GetComponent<PhysicsBody>()!);
                    PhysicsScene.Steps(world, 2);
                    Assert.Equal(0, world.Physics.ActiveContactCount);
                },
                steadyWork: () => PhysicsScene.Steps(world!, 90));

            Assert.Equal("", SimulationRoom.Problem);
            Assert.Equal(0, allocated);
            Assert.All(bodies!, b => Assert.InRange(b.Transform.Position.y, 0.4f, 0.6f));
        }
        finally
        {
            world?.Dispose();
        }
    }

    [Fact]
    public void Room_is_made_again_only_when_the_bodies_outgrow_it()
    {
        using var world = new World();
        PhysicsScene.Floor(world);
        for (int i = 0; i < 20; i++) PhysicsScene.Box(world, "b" + i, new Vec3(i * 1.5f - 15f, 0.5f, 0f));
        world.Step(PhysicsScene.STEP);
        int room = world.Physics.PooledBodies;
        Assert.True(room > world.Physics.BodyCount, $"room for {room} of {world.Physics.BodyCount} bodies");

        int more = room - world.Physics.BodyCount;
        for (int i = 0; i < more; i++) PhysicsScene.Box(world, "c" + i, new Vec3(i * 1.5f - 15f, 0.5f, 4f));
        world.Step(PhysicsScene.STEP);
        Assert.Equal(room, world.Physics.PooledBodies);

        PhysicsScene.Box(world, "one more", new Vec3(0f, 0.5f, 8f));
        world.Step(PhysicsScene.STEP);
        Assert.True(world.Physics.PooledBodies > world.Physics.BodyCount, $"room for {world.Physics.PooledBodies} of {world.Physics.BodyCount} bodies");
    }
}
