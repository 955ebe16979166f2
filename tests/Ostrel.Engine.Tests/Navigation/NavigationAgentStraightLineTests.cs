/*
 * Checks how an agent walks in a world that has no navigation surface, where it heads straight for
 * its destination or along corners from a path source. Each test builds a world and one agent
 * through Walker, sets a goal, advances fixed frames with Step and then compares position,
 * velocity or rotation. Walker hands the world back with the agent because the test owns it and
 * must dispose of it. Two small path sources stand in for a search that succeeds and one that
 * fails.
 */
namespace Ostrel.Engine.Tests.Navigation;

public class NavigationAgentStraightLineTests
{
    private const float FRAME = 1f / 50f;

    private static (World, NavigationAgent) Walker(Vec3 start)
    {
        var world = new World();
        var o = world.CreateObject("walker");
        o.Transform.Position = start;
        var nav = o.AddComponent<NavigationAgent>();
        return (world, nav);
    }

    private static void Step(World w, int n) { for (int i = 0; i < n; i++) w.Step(FRAME); }

    [Fact]
    public void It_speeds_up_walks_on_its_own_height_and_stops_on_the_destination()
    {
        var (world, nav) = Walker(new Vec3(0, 2, 0));
        using var _ = world;
        nav.speed = 2f;
        nav.acceleration = 10f;
        nav.angularSpeed = 3600f;
        Assert.True(nav.SetDestination(new Vec3(0, 7, 10)));
        Assert.True(nav.HasPath);
        // Height is left out: the goal is 5 higher, yet the distance is 10, not the 11.18 of the
        // slanted line.
        Assert.Equal(10f, nav.RemainingDistance, 4);

        Step(world, 1);
        // Velocity is raised before the move: 10 * 0.02 = 0.2 units/s, which already carries the
        // walker 0.004 in the first frame.
        Assert.Equal(0.2f * FRAME, nav.Transform.Position.z, 4); // 10 units/s² for one frame
        Step(world, 20);
        Assert.Equal(2f, nav.Velocity.Length, 3);
        Assert.Equal(2f, nav.Transform.Position.y);
        Assert.True(Vec3.Angle(nav.Transform.Forward, Vec3.Forward) < 0.01f);

        // At 2 units/s the 10 units need about 250 frames, so 300 more leave time to stop exactly
        // on the goal.
        Step(world, 300);
        Assert.Equal(new Vec3(0, 2, 10), nav.Transform.Position);
        Assert.Equal(Vec3.Zero, nav.Velocity);
        Assert.Equal(0f, nav.RemainingDistance);
        // Destination keeps the requested height of 7 although the walker ends at its own height
        // of 2.
        Assert.Equal(new Vec3(0, 7, 10), nav.Destination);
    }

    [Fact]
    public void It_turns_at_its_angular_speed()
    {
        var (world, nav) = Walker(Vec3.Zero);
        using var _ = world;
        nav.angularSpeed = 90f;
        nav.SetDestination(new Vec3(100, 0, 0)); // 90 degrees to the right of its forward
        Step(world, 25);                          // half a second
        float yaw = Vec3.SignedAngle(Vec3.Forward, nav.Transform.Forward, Vec3.Up);
        Assert.Equal(45f, yaw, 1);
    }

    [Fact]
    public void A_walker_turned_or_slowed_from_outside_turns_on_from_there()
    {
        // Walking along x its way is the same to the bit every frame, so it may take its last turn
        // again; a facing or a turning speed set from outside must still count.
        var (world, nav) = Walker(Vec3.Zero);
        using var _ = world;
        nav.angularSpeed = 90f;
        nav.SetDestination(new Vec3(100, 0, 0));
        Step(world, 5);
        Quat goal = Quat.LookRotation(Vec3.Right, Vec3.Up);

        Quat turned = Quat.Euler(0f, -120f, 0f);
        // From -120 to the goal at +90 degrees the short way is 150 degrees through 180, so a
        // reused turn from the earlier frames would give a different rotation.
        nav.Transform.Rotation = turned;
        Step(world, 1);
        Assert.Equal(Quat.RotateTowards(turned, goal, 90f * FRAME), nav.Transform.Rotation);

        Quat before = nav.Transform.Rotation;
        // A tenth of the former turning speed must shrink the very next step from 1.8 to 0.18
        // degrees.
        nav.angularSpeed = 9f;
        Step(world, 1);
        Assert.Equal(Quat.RotateTowards(before, goal, 9f * FRAME), nav.Transform.Rotation);
    }

    [Fact]
    public void It_stops_short_by_the_stopping_distance()
    {
        var (world, nav) = Walker(Vec3.Zero);
        using var _ = world;
        nav.stoppingDistance = 1.5f;
        nav.SetDestination(new Vec3(4, 0, 0));
        Step(world, 200);
        // 4 - 1.5 = 2.5: the stopping distance is taken off the end of the way.
        Assert.Equal(2.5f, nav.Transform.Position.x, 4);
        Assert.Equal(Vec3.Zero, nav.Velocity);
    }

    [Fact]
    public void It_stands_while_stopped_or_disabled_and_walks_on_after()
    {
        var (world, nav) = Walker(Vec3.Zero);
        using var _ = world;
        nav.SetDestination(new Vec3(0, 0, 5));
        nav.isStopped = true;
        Step(world, 20);
        Assert.Equal(Vec3.Zero, nav.Transform.Position);
        Assert.Equal(Vec3.Zero, nav.Velocity);
        // Stopping is lifted in the same breath as the agent is disabled, so the next 20 frames
        // test disabling alone. The goal is not set again, so it has to survive both.
        nav.isStopped = false;
        nav.Enabled = false;
        Step(world, 20);
        Assert.Equal(Vec3.Zero, nav.Transform.Position);
        nav.Enabled = true;
        Step(world, 400);
        Assert.Equal(new Vec3(0, 0, 5), nav.Transform.Position);
    }

    /// <summary>
    /// Reports a fixed bend at (0, 0, 3) before the goal, leaving out the start, whatever the start
    /// is.
    /// </summary>
    private sealed class Corners : INavigationPathSource
    {
        public bool FindPath(Vec3 from, Vec3 to, List<Vec3> corners)
        {
            corners.Clear();
            corners.Add(new Vec3(0, 0, 3));
            corners.Add(to);
            return true;
        }
    }

    private sealed class NoWay : INavigationPathSource
    {
        public bool FindPath(Vec3 from, Vec3 to, List<Vec3> corners) { corners.Clear(); return false; }
    }

    [Fact]
    public void A_path_source_sets_the_corners_it_walks()
    {
        var (world, nav) = Walker(Vec3.Zero);
        using var _ = world;
        nav.pathSource = new Corners();
        nav.SetDestination(new Vec3(4, 0, 3));
        // 3 to the corner plus 4 from there, where the straight line would be 5.
        Assert.Equal(7f, nav.RemainingDistance, 4);
        Step(world, 60);
        Assert.Equal(3f, nav.Transform.Position.z, 4); // past the corner, on the second leg
        Assert.True(nav.Transform.Position.x > 0f);
        Step(world, 400);
        Assert.Equal(new Vec3(4, 0, 3), nav.Transform.Position);

        // A failed search must also drop the former path, so the walker stays where it arrived.
        nav.pathSource = new NoWay();
        Assert.False(nav.SetDestination(new Vec3(-5, 0, 0)));
        Assert.False(nav.HasPath);
        Step(world, 20);
        Assert.Equal(new Vec3(4, 0, 3), nav.Transform.Position);
    }
}
