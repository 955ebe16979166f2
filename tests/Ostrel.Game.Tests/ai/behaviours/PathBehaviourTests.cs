/*
 * Checks the behaviours that lead an agent along waypoints or after a target, by hand-worked
 * positions at 60 frames per second. Rig wraps an AgentScene whose machine has two states: "Run"
 * holds the behaviour under test and "Rest" is there only to leave it and return. A test creates
 * the rig, attaches waypoints or a target, sets options, calls Start and then steps; what a
 * behaviour captures when it starts, such as an offset or the nearest waypoint, depends on that
 * order. Restart passes through both states to see what survives a second start.
 */
using Ostrel.AI;
using Ostrel.AI.Behaviours;
using Ostrel.AI.States;
using Ostrel.Engine;

namespace Ostrel.Game.Tests.AI.Behaviours;

public class PathBehaviourTests
{
    private const float FRAME = AgentScene.FRAME;

    /// <summary>An agent whose machine runs <typeparamref name="T"/> in state "Run" and can be sent to "Rest" and back.</summary>
    private sealed class Rig<T> : IDisposable where T : AgentBehaviour, new()
    {
        public readonly AgentScene Scene = new();
        public readonly T Behaviour;
        /// <summary>
        /// Tests switch these by hand; each opens one direction between the two states.
        /// </summary>
        public readonly FixedCondition ToRest, ToRun;
        /// <summary>
        /// Stays null until WithWaypoints is called, just as Targets does until WithTarget.
        /// </summary>
        public WaypointListHolder? Holder;
        public TargetHolder? Targets;

        public Rig(Vec3 agentAt)
        {
            // The agent is placed before the machine starts, because several behaviours measure
            // from this position on entering the state.
            Scene.Root.Transform.Position = agentAt;
            var run = Scene.AddState<AgentState>("Run");
            var rest = Scene.AddState<AgentState>("Rest");
            Behaviour = AgentScene.AddBehaviour<T>(run);
            ToRest = AgentScene.AddTransition<FixedCondition>(run, rest);
            ToRun = AgentScene.AddTransition<FixedCondition>(rest, run);
        }

        public Agent Agent => Scene.Agent;
        public Vec3 Position => Scene.Agent.Position;

        /// <summary>
        /// Walking order is the order of the arguments. Without arguments the holder still exists
        /// and its list has length zero, which the tests tell apart from having no holder.
        /// </summary>
        public Rig<T> WithWaypoints(params Vec3[] points)
        {
            var route = new SceneObject("Route");
            var list = route.AddComponent<WaypointList>();
            list.waypoints = new Waypoint[points.Length];
            for (int i = 0; i < points.Length; i++)
            {
                var w = AgentScene.Child(route, "W" + i);
                w.Transform.Position = points[i];
                list.waypoints[i] = w.AddComponent<Waypoint>();
            }
            Scene.World.Adopt(route);
            Holder = Scene.Root.AddComponent<WaypointListHolder>();
            Holder.waypointList = list;
            return this;
        }

        public SceneObject WithTarget(Vec3 at)
        {
            var target = Scene.World.CreateObject("Target");
            target.Transform.Position = at;
            Targets = Scene.Root.AddComponent<TargetHolder>();
            Targets.target = target;
            return target;
        }

        public Rig<T> Start() { Scene.Start(); return this; }
        public void Step(int frames = 1) => Scene.Step(frames);

        /// <summary>Leaves the state and comes back into it (two machine steps).</summary>
        public void Restart()
        {
            // Each condition is cleared after the step that used it. Left true, ToRest would let
            // the machine drop out of "Run" again after the return.
            ToRest.value = true;
            Step();
            ToRest.value = false;
            ToRun.value = true;
            Step();
            ToRun.value = false;
        }

        public void Dispose() => Scene.Dispose();
    }

    /// <summary>
    /// A tolerance of 0 demands the exact position.
    /// </summary>
    private static void AssertClose(Vec3 expected, Vec3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vec3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    // ---- MoveThroughWaypoints ----

    [Fact]
    public void Manual_walk_visits_the_waypoints_in_order_stays_at_the_last_and_resumes_without_going_back()
    {
        // The last leg climbs to height 1, so it also covers movement off the ground plane. The
        // route is about 6.2 long, which takes a little over a second at speed 6; 200 frames leave
        // time to see whether the agent stays.
        var route = new[] { new Vec3(2, 0, 0), new Vec3(2, 0, 2), new Vec3(0, 1, 2) };
        using var rig = new Rig<MoveThroughWaypoints>(Vec3.Zero).WithWaypoints(route).Start();
        rig.Behaviour.moveSpeed = 6f;
        // Starting alone sets the first destination; no frame has been stepped yet.
        AssertClose(route[0], rig.Agent.Destination);

        var reached = new List<int>();
        for (int f = 0; f < 200; f++)
        {
            rig.Step();
            // Only changes of index are recorded, so a skipped waypoint or a step backwards would
            // alter the sequence 0, 1, 2.
            if (reached.Count == 0 || reached[^1] != rig.Behaviour.currentIndex) reached.Add(rig.Behaviour.currentIndex);
            // The farthest waypoint is about 2.8 from the origin; 5 catches an agent that runs off
            // the route.
            Assert.True(Vec3.Distance(rig.Position, Vec3.Zero) < 5f);
        }
        Assert.Equal(new[] { 0, 1, 2 }, reached);
        // Arrival at the last waypoint ends the walk within arriveDist of it.
        AssertClose(route[2], rig.Position, 0.1f);
        var stoppedAt = rig.Position;
        AssertClose(route[2], rig.Agent.Destination, 0f);

        rig.Restart();
        rig.Step(30);
        Assert.Equal(2, rig.Behaviour.currentIndex);
        // Exact equality: the second start keeps the index at the last waypoint, and the agent
        // does not creep over the rest of arriveDist.
        Assert.Equal(stoppedAt, rig.Position);
    }

    [Theory]
    [InlineData("no holder")]
    [InlineData("unset list")]
    [InlineData("empty list")]
    public void A_walk_without_waypoints_leaves_the_agent_where_it_is(string what)
    {
        var at = new Vec3(3f, 0f, -2f);
        using var rig = new Rig<MoveThroughWaypoints>(at);
        if (what != "no holder") rig.WithWaypoints();
        if (what == "unset list") rig.Holder!.waypointList = null;
        // Set to the agent's own place, so that a destination written by the behaviour would show
        // in the last assertion.
        rig.Agent.Destination = at;
        rig.Start();
        rig.Step(30);
        rig.Restart();
        rig.Step(30);

        Assert.Equal(at, rig.Position);
        Assert.Equal(at, rig.Agent.Destination);
    }

    [Fact]
    public void Manual_walk_moves_at_its_speed_in_three_dimensions()
    {
        using var rig = new Rig<MoveThroughWaypoints>(Vec3.Zero).WithWaypoints(new Vec3(0, 3, 4)).Start();
        rig.Step(60);
        // With moveSpeed left as it is, 60 frames cover 3 of the 5 units. The length is taken over
        // y and z together, so speed is not counted per axis.
        Assert.Equal(3f, rig.Position.Length, 3);
    }

    [Fact]
    public void Navigation_walk_follows_the_route_around_walls_and_asks_to_stop_at_the_end_every_frame()
    {
        // Two walls across a 20 x 20 floor make an S; the waypoints sit in its bends.
        var baker = new NavigationMeshBaker { agentRadius = 0.5f };
        baker.AddFloorBox(new Vec3(0, -0.5f, 0), new Vec3(10, 0.5f, 10), Quat.Identity);
        baker.AddObstacleBox(new Vec3(-3, 1, -3), new Vec3(7, 1, 0.25f), Quat.Identity); // x -10..4 at z = -3
        baker.AddObstacleBox(new Vec3(3, 1, 3), new Vec3(7, 1, 0.25f), Quat.Identity);   // x -4..10 at z = 3
        var mesh = baker.Bake();
        // The straight line from the start (-7, -8) to the first waypoint would cross z = -3 at x
        // = 3, inside the first wall, so the walk passes only if it goes round.
        var route = new[] { new Vec3(7, 0, -1), new Vec3(-7, 0, 0), new Vec3(-7, 0, 7), new Vec3(7, 0, 8) };

        using var rig = new Rig<MoveThroughWaypoints>(new Vec3(-7, 0, -8)).WithWaypoints(route);
        var ground = new SceneObject("Ground");
        ground.AddComponent<NavigationSurface>().mesh = mesh;
        rig.Scene.World.Adopt(ground);
        var walker = rig.Scene.Root.AddComponent<NavigationAgent>();
        // The navigation agent and the options are in place before Start, which copies moveSpeed
        // to the walker's speed.
        rig.Agent.navMeshAgent = walker;
        rig.Behaviour.useNavMesh = true;
        rig.Behaviour.moveSpeed = 5f;
        rig.Start();
        Assert.Equal(5f, walker.speed);
        rig.Agent.SetNavMeshAgentDest(rig.Agent.Destination); // what a destination-to-navigation behaviour does on start

        bool crossedWall = false;
        // Ends at the first request to stop, or after 20 seconds; the assertion on isStopped below
        // tells the two apart.
        for (int f = 0; f < 60 * 20 && !walker.isStopped; f++)
        {
            rig.Step();
            var p = rig.Position;
            // The walker's centre must keep its 0.5 radius from the wall: 0.25 half thickness plus
            // 0.5 across, and 4 plus 0.5 past the open end, each less 0.01 for rounding.
            if (MathF.Abs(p.z + 3) < 0.74f && p.x < 4.49f) crossedWall = true;
            if (MathF.Abs(p.z - 3) < 0.74f && p.x > -4.49f) crossedWall = true;
        }
        Assert.False(crossedWall, "walked through a wall");
        Assert.True(walker.isStopped, "asked to stop at the last waypoint");
        Assert.Equal(3, rig.Behaviour.currentIndex);
        AssertClose(route[3], rig.Position, 0.1f);

        // Clearing the flag by hand shows that the behaviour sets it again, not merely once on
        // arrival.
        walker.isStopped = false;
        rig.Step();
        Assert.True(walker.isStopped, "asked again in the next frame");
    }

    // ---- UpdateDestFromWaypoints ----

    [Fact]
    public void Feeding_starts_after_the_nearest_waypoint_and_the_lower_index_wins_a_tie()
    {
        // The agent stands as near to waypoint 1 as to waypoint 2 (heights do not count).
        using var rig = new Rig<UpdateDestFromWaypoints>(new Vec3(5, 0, 0))
            .WithWaypoints(new Vec3(-10, 0, 0), new Vec3(5, 9, 2), new Vec3(5, 0, -2), new Vec3(20, 0, 0));
        rig.Start();
        Assert.True(rig.Behaviour.running);
        // Seen from above both are 2 away. Waypoint 1 wins the tie, and feeding begins with the
        // one after it, index 2.
        Assert.Equal(2, rig.Behaviour.currentIndex);
        AssertClose(new Vec3(5, 0, -2), rig.Agent.Destination, 0f);
    }

    [Fact]
    public void Nearest_to_the_last_waypoint_at_start_feeds_nothing()
    {
        using var rig = new Rig<UpdateDestFromWaypoints>(new Vec3(9, 0, 0)).WithWaypoints(new Vec3(0, 0, 0), new Vec3(10, 0, 0));
        rig.Agent.Destination = new Vec3(-4, 0, 4);
        rig.Start();
        // Waypoint 1 is the nearest, 1 away against 9, and nothing follows it, so the destination
        // given beforehand stays.
        Assert.False(rig.Behaviour.running);
        Assert.Equal(1, rig.Behaviour.currentIndex);
        Assert.Equal(new Vec3(-4, 0, 4), rig.Agent.Destination);
    }

    [Fact]
    public void Feeding_advances_on_horizontal_arrival_and_jitters_only_the_last_waypoint()
    {
        using var rig = new Rig<UpdateDestFromWaypoints>(new Vec3(-1, 0, 0))
            .WithWaypoints(new Vec3(0, 0, 0), new Vec3(4, 0, 0), new Vec3(8, 0, 0));
        rig.Behaviour.finalWaypointXZJitterRadius = 2f;
        rig.Start();
        Assert.Equal(1, rig.Behaviour.currentIndex);
        // Index 0 is nearest, so 1 is fed first. It is not the last waypoint and is passed on
        // exactly, despite the radius of 2.
        Assert.Equal(new Vec3(4, 0, 0), rig.Agent.Destination);

        rig.Agent.Position = new Vec3(3.5f, 7f, 0.5f); // within 1 seen from above, far below
        // The horizontal distance to (4, 0, 0) is about 0.71, so the index moves on although the
        // agent is 7 higher.
        rig.Step();
        Assert.Equal(2, rig.Behaviour.currentIndex);
        var dest = rig.Agent.Destination;
        // The jitter spreads in x and z only; the waypoint's height is kept.
        Assert.Equal(0f, dest.y, 5);
        float offset = Vec3.Distance(dest, new Vec3(8, 0, 0));
        Assert.InRange(offset, 0f, 2.0001f);

        // Arrival is measured at the waypoint itself, not at the jittered destination.
        rig.Agent.Position = new Vec3(8.9f, 0, 0);
        rig.Step();
        Assert.False(rig.Behaviour.running);

        // A later start only refreshes the last waypoint, with a new jitter.
        var offsets = new HashSet<Vec3> { dest };
        for (int i = 0; i < 5; i++)
        {
            rig.Restart();
            Assert.Equal(2, rig.Behaviour.currentIndex);
            Assert.False(rig.Behaviour.running);
            Assert.InRange(Vec3.Distance(rig.Agent.Destination, new Vec3(8, 0, 0)), 0f, 2.0001f);
            offsets.Add(rig.Agent.Destination);
        }
        // Six draws are collected, counting the first; asking for four different ones tolerates a
        // chance repeat.
        Assert.True(offsets.Count > 3, "each start draws a new jitter");
    }

    [Fact]
    public void Without_jitter_the_last_destination_is_the_waypoint_itself()
    {
        using var rig = new Rig<UpdateDestFromWaypoints>(new Vec3(0, 0, 0)).WithWaypoints(new Vec3(0, 0, 0), new Vec3(3, 2, 1));
        rig.Behaviour.finalWaypointXZJitterRadius = 0f;
        rig.Start();
        // Standing on waypoint 0 makes waypoint 1 the first one fed and the last at once; its
        // height of 2 is passed on too.
        Assert.Equal(new Vec3(3, 2, 1), rig.Agent.Destination);
    }

    // ---- followers ----

    [Fact]
    public void Follower_keeps_its_starting_offset_at_a_capped_speed_without_overshooting()
    {
        using var rig = new Rig<FollowTargetBehaviour>(new Vec3(0, 0, -2));
        var target = rig.WithTarget(Vec3.Zero);
        // The offset (0, 0, -2) is taken here, from where agent and target stand at the start, so
        // both must be placed before.
        rig.Start();
        rig.Behaviour.moveSpeed = 6f;

        target.Transform.Position = new Vec3(10, 0, 0);
        rig.Step();
        AssertClose(new Vec3(0.1f, 0, -2), rig.Position); // 6 units per second, one frame
        // At 0.1 per frame 200 frames would cover 20 units, twice the way, so an overshoot has
        // time to appear.
        for (int f = 0; f < 200; f++)
        {
            rig.Step();
            Assert.True(rig.Position.x <= 10f, "overshot");
        }
        // It stops once within arriveDist of the goal.
        AssertClose(new Vec3(9.9f, 0, -2), rig.Position);

        // A step longer than the way left lands on the goal itself.
        rig.Behaviour.moveSpeed = 100f;
        target.Transform.Position = new Vec3(10.5f, 0, 0);
        // The step could be 100/60, about 1.67, while only 0.6 is left to the goal at x = 10.5.
        rig.Step();
        AssertClose(new Vec3(10.5f, 0, -2), rig.Position, 0f);
    }

    [Fact]
    public void Rubber_band_closes_a_sixth_per_frame_and_swings_offset_and_facing_by_the_yaw()
    {
        using var rig = new Rig<FollowTargetRubberBandBehaviour>(new Vec3(0, 0, -4));
        var target = rig.WithTarget(Vec3.Zero);
        rig.Start();

        target.Transform.Position = new Vec3(6, 0, 0);
        rig.Step();
        AssertClose(new Vec3(1, 0, -4), rig.Position); // 10 x (1/60) of the way

        target.Transform.Position = Vec3.Zero;
        // The yaw is set after the target has returned to the origin, so the goal is simply the
        // turned offset.
        rig.Behaviour.SetRotation(90f);
        rig.Step(300);
        // The offset (0, 0, -4) turned a quarter about up is (-4, 0, 0); the facing turns with it.
        AssertClose(new Vec3(-4, 0, 0), rig.Position, 0.11f);
        AssertClose(Vec3.Right, rig.Agent.Transform.Forward); // still facing the target
    }

    [Fact]
    public void Truck_pan_holds_for_a_target_ahead_and_slides_round_the_sphere_facing_out_for_one_aside()
    {
        using var rig = new Rig<TruckPan>(new Vec3(0, 0, 0));
        rig.Behaviour.centreDistance = 5f;
        var target = rig.WithTarget(new Vec3(0, 0, 20));
        rig.Start();
        // The agent faces along z at the start, so the centre is put 5 behind it; centreDistance
        // has to be set before Start.
        AssertClose(new Vec3(0, 0, -5), rig.Behaviour.centre);

        rig.Step(10);
        AssertClose(Vec3.Zero, rig.Position, 0f);
        Assert.Null(rig.Behaviour.targetRot);

        target.Transform.Position = new Vec3(20, 0, -5); // due right of the centre
        rig.Step(300);
        // From the centre the target lies along x, so the agent's place is the centre plus 5 in x:
        // (5, 0, -5).
        AssertClose(new Vec3(5, 0, -5), rig.Position, 0.11f);
        // The agent may be a little inside the sphere while closing in, but not outside it.
        Assert.InRange(Vec3.Distance(rig.Position, rig.Behaviour.centre), 4.89f, 5f);
        Assert.True(Vec3.Dot(rig.Agent.Transform.Forward, Vec3.Right) > 0.99f, $"faces away from the centre: {rig.Agent.Transform.Forward}");
    }
}
