/*
 * Runs the steering demo for about twenty simulated seconds in a seeded world and checks that
 * guards reach their slots before and after a drag, while a patroller goes round two walls. Frame
 * feeds the input and steps the world, Watch samples the patroller's position, and AssertAtSlots
 * compares the guards with their destinations. Logged errors are counted at the end, so they cover
 * the whole run.
 */
using Ostrel.AI;
using Ostrel.AI.Behaviours;
using Ostrel.Engine;
using Ostrel.GuardSquad;

namespace Ostrel.Game.Tests.Boot;

public class SteeringDemoTests
{
    private const float FRAME = 1f / 60f;

    private static void Frame(World world, Vec2? mouse = null, bool down = false)
    {
        world.Devices.BeginFrame();
        // Without a position the pointer stays where the last call put it.
        if (mouse is Vec2 m) world.Devices.MousePosition = m;
        world.Devices.SetMouseButton(0, down);
        world.Step(FRAME);
    }

    [Fact]
    public void Demo_guards_hold_their_slots_follow_a_drag_and_the_patroller_walks_its_route_round_the_walls()
    {
        using var world = new World(seed: 1);
        world.Log.ToConsole = false;
        world.Devices.ScreenWidth = 450;
        world.Devices.ScreenHeight = 800;
        SteeringDemo.Build(world);
        var director = world.FindFirst<GuardDirector>()!;
        var guards = world.FindRoot("Guards")!.Transform;
        var patrol = world.FindFirst<MoveThroughWaypoints>()!;
        var patroller = world.FindRoot("Patroller")!;

        bool inWall = false;
        void Watch()
        {
            var p = patroller.Transform.Position;
            // The walls are checked as thin strips: here x from 1 to 6 and z from -1.2 to -0.8.
            // The flag is never cleared, so one sample inside a strip fails the test.
            if (p.x > 1f && p.x < 6f && MathF.Abs(p.z + 1f) < 0.2f) inWall = true;
            if (p.x > 2.5f && p.x < 7.5f && MathF.Abs(p.z - 5f) < 0.2f) inWall = true;
        }

        for (int f = 0; f < 60 * 6; f++) { Frame(world); Watch(); }
        AssertAtSlots(guards);

        // Drag up the screen: the rally point moves away from the camera, among the pillars.
        Vec3 rallyBefore = director.RallyPoint;
        Frame(world, new Vec2(225, 300), down: true);
        // Seventeen frames, 20 pixels apart, carry the pointer from y 300 to 620.
        for (int y = 300; y <= 620; y += 20) { Frame(world, new Vec2(225, y), down: true); Watch(); }
        Frame(world, new Vec2(225, 620), down: false);
        Assert.True(director.RallyPoint.z > rallyBefore.z + 5f, $"rally moved from {rallyBefore} to {director.RallyPoint}");

        for (int f = 0; f < 60 * 14; f++) { Frame(world); Watch(); }
        AssertAtSlots(guards);
        // The index depends on the frames run so far, so changing a loop length above can change
        // it.
        Assert.Equal(5, patrol.currentIndex);
        Assert.False(inWall, "the patroller walked through a wall");
        Assert.Equal(0, CountErrors(world));
    }

    private static void AssertAtSlots(Transform guards)
    {
        for (int i = 0; i < guards.ChildCount; i++)
        {
            var agent = guards.GetChild(i).SceneObject.GetComponent<Agent>()!;
            Vec3 d = agent.Destination - agent.Position;
            // Height is dropped, so only the distance over the ground counts.
            d.y = 0f;
            Assert.True(d.Length <= 0.25f, $"{agent.Name} is {d.Length:0.00} from its slot");
        }
    }

    private static int CountErrors(World world)
    {
        int n = 0;
        foreach (var (level, _) in world.Log.Lines) if (level == LogLevel.Error) n++;
        return n;
    }
}
