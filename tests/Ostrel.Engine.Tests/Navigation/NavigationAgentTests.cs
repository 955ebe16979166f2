/*
 * Runs agents over navigation meshes frame by frame and checks their route, speed, spacing and
 * memory use. WorldWith puts a mesh into a world through a surface component, Walker adds an agent
 * with quick acceleration and turning, and Step advances the world at 60 frames a second. The
 * meshes come from the helpers in NavigationMeshTests, so the expected coordinates here depend on
 * the shapes built there. With a null mesh the world gets no surface and the agent falls back to a
 * straight walk.
 */
namespace Ostrel.Engine.Tests.Navigation;

public class NavigationAgentTests
{
    private const float FRAME = 1f / 60f;

    private static World WorldWith(NavigationMesh? mesh)
    {
        var world = new World();
        world.Log.ToConsole = false;
        if (mesh != null)
        {
            // The ground is put together outside the world and adopted once its mesh is set.
            var ground = new SceneObject("Ground");
            ground.AddComponent<NavigationSurface>().mesh = mesh;
            world.Adopt(ground);
        }
        return world;
    }

    private static NavigationAgent Walker(World world, Vec3 at, float speed = 3.5f)
    {
        var obj = world.CreateObject("Walker");
        obj.Transform.Position = at;
        var agent = obj.AddComponent<NavigationAgent>();
        agent.speed = speed;
        // High values keep the run-up short: at 60 frames a second speed grows by 1.67 a frame, so
        // 3.5 is reached in the third frame, and a turn covers 12 degrees a frame.
        agent.acceleration = 100f;
        agent.angularSpeed = 720f;
        return agent;
    }

    private static void Step(World world, int frames)
    {
        for (int i = 0; i < frames; i++) world.Step(FRAME);
    }

    [Fact]
    public void Walks_the_corridor_on_the_mesh_and_stops_at_the_end()
    {
        var mesh = NavigationMeshTests.Corridor();
        using var world = WorldWith(mesh);
        var agent = Walker(world, new Vec3(1, 0, 1), speed: 4f);

        Assert.True(agent.SetDestination(new Vec3(1, 0, 9)));
        float nearestToCorner = float.MaxValue;
        // The way is about 20.1 long, some 300 frames at speed 4. The cap of 600 ends the loop if
        // the agent never arrives, and the assertion after it then fails.
        for (int f = 0; f < 600 && !agent.HasArrived; f++)
        {
            Step(world, 1);
            var p = agent.Transform.Position;
            // Checked after each single frame, since a short cut across the hole of the U would
            // not show in the end position.
            Assert.True(mesh.SamplePosition(p, 0.01f, out _), $"left the mesh at {p} in frame {f}");
            nearestToCorner = MathF.Min(nearestToCorner, Vec3.Distance(p, new Vec3(8, 0, 2)));
        }

        Assert.True(agent.HasArrived);
        Assert.Equal(0f, Vec3.Distance(agent.Transform.Position, new Vec3(1, 0, 9)), 3);
        Assert.True(nearestToCorner < 0.1f, "cuts the inner corner, not through the wall");
        var at = agent.Transform.Position;
        // Arrival must hold: the position is compared exactly, so even a slight drift in the
        // following half second fails.
        Step(world, 30);
        Assert.Equal(at, agent.Transform.Position);
        Assert.Equal(Vec3.Zero, agent.Velocity);
    }

    [Fact]
    public void Walks_at_its_speed_and_faces_its_way()
    {
        using var world = WorldWith(NavigationMeshTests.Corridor());
        var agent = Walker(world, new Vec3(1, 0, 1), speed: 3f);
        agent.SetDestination(new Vec3(9, 0, 1));

        Step(world, 30);

        // Half a second at speed 3 gives x = 2.5. One decimal leaves room for the 0.02 or so lost
        // while speeding up.
        Assert.Equal(1f + 3f * 0.5f, agent.Transform.Position.x, 1);
        Assert.Equal(3f, agent.Velocity.Length, 2);
        Assert.True(Vec3.Dot(agent.Transform.Forward, Vec3.Right) > 0.999f, $"faces +x: {agent.Transform.Forward}");
    }

    [Fact]
    public void Stopped_walker_stands_and_walks_on_when_released()
    {
        using var world = WorldWith(NavigationMeshTests.Corridor());
        var agent = Walker(world, new Vec3(1, 0, 1));
        agent.SetDestination(new Vec3(9, 0, 1));
        Step(world, 10);
        var at = agent.Transform.Position;

        agent.isStopped = true;
        Step(world, 20);
        Assert.Equal(at, agent.Transform.Position);

        agent.isStopped = false;
        Step(world, 10);
        // Frames at 1.67 and 3.33, then eight at 3.5, cover about 0.55, so the limit of 0.5 also
        // demands a prompt restart.
        Assert.True(agent.Transform.Position.x > at.x + 0.5f);
    }

    [Fact]
    public void Destination_off_the_mesh_ends_at_its_rim_and_a_walker_beside_it_steps_on()
    {
        using var world = WorldWith(NavigationMeshTests.Corridor());
        // Starts 0.6 outside the strip, whose rim is at z = 0.
        var agent = Walker(world, new Vec3(5, 0, -0.6f), speed: 5f);

        // The three strips are equally near, each 3 from the goal, so the expected point also
        // fixes which of them is chosen.
        Assert.True(agent.SetDestination(new Vec3(5, 0, 5))); // the hole of the U: nearest reachable is the strip's rim
        Step(world, 120);

        var p = agent.Transform.Position;
        Assert.Equal(0f, Vec3.Distance(p, new Vec3(5, 0, 2)), 2);
    }

    [Fact]
    public void Walkers_on_one_spot_move_apart_to_their_radii()
    {
        using var world = WorldWith(NavigationMeshTests.Rectangles(0f, (-10, -10, 10, 10)));
        var a = Walker(world, new Vec3(0, 0, 0));
        // Exactly on top of the first walker, so their positions give no direction in which to
        // part. No walker has a destination, so the movement here comes from keeping apart.
        var b = Walker(world, new Vec3(0, 0, 0));
        var c = Walker(world, new Vec3(0.3f, 0, 0.1f));

        Step(world, 120);

        Assert.True(Vec3.Distance(a.Transform.Position, b.Transform.Position) > 0.95f);
        Assert.True(Vec3.Distance(a.Transform.Position, c.Transform.Position) > 0.95f);
        Assert.True(Vec3.Distance(b.Transform.Position, c.Transform.Position) > 0.95f);
        Assert.True(Vec3.Distance(a.Transform.Position, Vec3.Zero) < 1.5f, "a nudge, not a scatter");
    }

    [Fact]
    public void Without_a_mesh_the_walk_is_straight_at_the_walkers_height()
    {
        using var world = WorldWith(null);
        var agent = Walker(world, new Vec3(0, 2, 0), speed: 2f);
        agent.SetDestination(new Vec3(3, 0, 4));
        Step(world, 300);
        // The walker keeps height 2 although the goal was given at 0. The way is 5 long, about 150
        // of the 300 frames.
        Assert.Equal(0f, Vec3.Distance(agent.Transform.Position, new Vec3(3, 2, 4)), 3);
    }

    [Fact]
    public void Steady_walking_allocates_nothing()
    {
        using var world = WorldWith(NavigationMeshTests.Corridor());
        var agents = new List<NavigationAgent>();
        for (int i = 0; i < 10; i++) agents.Add(Walker(world, new Vec3(0.5f + i * 0.9f, 0, 1)));
        for (int i = 0; i < agents.Count; i++) agents[i].SetDestination(new Vec3(1 + i * 0.5f, 0, 9));
        // Lets paths and buffers reach their working size before memory is measured.
        Step(world, 5);

        long allocated = Allocations.SteadyBytes(() =>
        {
            for (int f = 0; f < 60; f++)
            {
                // New goals at frames 0, 20 and 40 (z = 9, 8 and 7) bring path searches into the
                // measured run, not just walking.
                if (f % 20 == 0) agents[f % agents.Count].SetDestination(new Vec3(9, 0, 9 - f * 0.05f));
                world.Step(FRAME);
            }
        });
        Assert.Equal(0, allocated);
    }
}
