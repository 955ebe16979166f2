/*
 * Checks how SteeringBehaviour turns an agent's destination and its two trigger volumes into body
 * velocity. The nested Rig builds a state machine that starts in the steering state; tests add
 * volumes and flags, call Start, then set destination and velocity and call Step. The first group
 * turns physics steps off, so one frame shows one velocity change. The second lets physics run, so
 * that the triggers report neighbours, and often reads the summed push from avoidanceSteering. The
 * expected numbers rest on the behaviour's defaults: acceleration 10, top speed 20, arriveDist 1
 * and slowDist 3.
 */
using Ostrel.AI.Behaviours;
using Ostrel.AI.States;
using Ostrel.Engine;

namespace Ostrel.Game.Tests.AI.Behaviours;

public class SteeringTests
{
    private const float DT = 0.02f; // one physics step per frame, when physics runs
    private const int SENSORS = 8;

    /// <summary>A floating physics agent (no gravity) steered by one behaviour, with optional avoidance volumes.</summary>
    internal sealed class Rig : IDisposable
    {
        public readonly AgentScene Scene = new();
        public readonly SteeringBehaviour Steering;
        public readonly PhysicsBody Body;
        public readonly AgentState State;
        public readonly FixedCondition Leave;
        public TriggerEventRelay? Surroundings, LookAhead;

        public Rig(Vec3 at, bool physicsSteps = true)
        {
            var world = Scene.World;
            world.Physics.Gravity = Vec3.Zero;
            world.Physics.Layers.SetName(SENSORS, "Sensors");
            // An agent can carry both sensor volumes, and they overlap; without this rule they
            // could report each other as obstacles.
            world.Physics.Layers.SetLayersCollide(SENSORS, SENSORS, false);
            // Without physics steps the body never moves by itself: one frame shows one steering step.
            if (!physicsSteps) world.Clock.FixedDeltaTime = 1000f;
            Scene.Root.Transform.Position = at;
            Body = Scene.Root.AddComponent<PhysicsBody>();
            Body.useGravity = false;
            Body.freezeRotation = true;
            Scene.Root.AddComponent<SphereVolume>().radius = 0.5f;
            State = Scene.AddState<AgentState>("Steer");
            var idle = Scene.AddState<AgentState>("Idle");
            Steering = AgentScene.AddBehaviour<SteeringBehaviour>(State);
            Leave = AgentScene.AddTransition<FixedCondition>(State, idle);
            // The destination begins at the agent's own position, within arriveDist, so the body
            // is held at rest. The avoidance tests depend on this: distances to obstacles stay the
            // same from step to step, even while avoidanceSteering is not zero.
            Scene.Agent.Destination = at;
        }

        public World World => Scene.World;
        public Vec3 Position => Scene.Agent.Position;

        /// <summary>
        /// Call it before Start, since starting switches the volume's object on or off by its flag.
        /// The radius is also the distance at which the push falls to zero.
        /// </summary>
        public Rig WithSurroundings(float radius)
        {
            var o = AgentScene.Child(Scene.Root, "Surroundings");
            o.Layer = SENSORS;
            var s = o.AddComponent<SphereVolume>();
            s.radius = radius;
            s.isTrigger = true;
            Surroundings = o.AddComponent<TriggerEventRelay>();
            Steering.surroundingsCollider = Surroundings;
            Steering.avoidSurroundings = true;
            return this;
        }

        public Rig WithLookAhead(float length)
        {
            var o = AgentScene.Child(Scene.Root, "LookAhead");
            o.Layer = SENSORS;
            // Half the length forward puts the box's rear face at the agent, so it covers 0 to
            // length along +z.
            o.Transform.LocalPosition = new Vec3(0, 0, length / 2f);
            var b = o.AddComponent<BoxVolume>();
            b.size = new Vec3(1, 1, length);
            b.isTrigger = true;
            LookAhead = o.AddComponent<TriggerEventRelay>();
            Steering.lookAheadCollider = LookAhead;
            Steering.avoidObstaclesAhead = true;
            return this;
        }

        public Rig Start()
        {
            Scene.Start();
            return this;
        }

        public void Step(int frames = 1)
        {
            for (int i = 0; i < frames; i++) World.Step(DT);
        }

        /// <summary>
        /// Having no PhysicsBody is what makes the box static, and a static collider counts as an
        /// obstacle without moving. It keeps its default layer, because the sensor layer does not
        /// collide with itself.
        /// </summary>
        public SceneObject StaticBox(Vec3 at, Vec3 size, string tag = SceneObject.UNTAGGED)
        {
            var o = World.CreateObject("Wall");
            o.Tag = tag;
            o.Transform.Position = at;
            o.AddComponent<BoxVolume>().size = size;
            return o;
        }

        public void Dispose() => Scene.Dispose();
    }

    private static void AssertClose(Vec3 expected, Vec3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vec3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    // ---- one steering step (no physics steps, so the body stays where it is) ----

    [Theory]
    [InlineData(10f, 19.9f, 20f)]  // far: the wanted speed is the top speed
    [InlineData(10f, 0f, 0.2f)]    // the change per frame is at most accel x dt
    [InlineData(10f, 25f, 20f)]    // too fast: the over-speed correction takes off the excess
    [InlineData(3f, 19.9f, 20f)]   // at slowDist still full speed
    [InlineData(1.5f, 10.1f, 10f)] // halfway into the slow zone: half speed
    [InlineData(1.5f, 9.9f, 10f)]
    [InlineData(1.01f, 0f, 0.2f)]  // just outside arriveDist it still pulls
    public void Steering_approaches_the_wanted_speed_by_bounded_steps(float distance, float speedBefore, float speedAfter)
    {
        // Acceleration 10 over a frame of 0.02 s allows a change of 0.2, so rest becomes 0.2. At
        // distance 1.5 the wanted speed is 20 × 1.5 / 3 = 10, reached here from 10.1 and from 9.9.
        // Excess over the top speed is exempt from the 0.2 limit and goes at once, as in 25 to 20.
        using var rig = new Rig(Vec3.Zero, physicsSteps: false).Start();
        rig.Scene.Agent.Destination = new Vec3(0, 5, distance); // height does not count
        rig.Body.Velocity = new Vec3(0, 0, speedBefore);

        rig.Step();

        AssertClose(new Vec3(0, 0, speedAfter), rig.Body.Velocity);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.3f)]
    [InlineData(0f)] // straight above: no horizontal distance at all
    public void Within_arriveDist_the_body_stops_dead_in_all_axes(float distance)
    {
        // A distance of exactly 1 already counts as arrived. Losing (5, -3, 2) in one frame is far
        // beyond the 0.2 limit, so the velocity is set to zero, not steered there, and the
        // comparison can be exact.
        using var rig = new Rig(Vec3.Zero, physicsSteps: false).Start();
        rig.Scene.Agent.Destination = new Vec3(distance, 7, 0);
        rig.Body.Velocity = new Vec3(5, -3, 2);
        rig.Step();
        Assert.Equal(Vec3.Zero, rig.Body.Velocity);
    }

    [Fact]
    public void Steering_works_against_vertical_motion()
    {
        using var rig = new Rig(Vec3.Zero, physicsSteps: false).Start();
        rig.Scene.Agent.Destination = new Vec3(0, 0, 10);
        // The wanted velocity is flat, (0, 0, 20), so the difference is 0.1 straight down, within
        // the 0.2 a frame allows, and the climb is gone in one step.
        rig.Body.Velocity = new Vec3(0, 0.1f, 20f);
        rig.Step();
        AssertClose(new Vec3(0, 0, 20f), rig.Body.Velocity);
    }

    [Fact]
    public void SlowDist_below_arriveDist_leaves_no_slow_zone()
    {
        using var rig = new Rig(Vec3.Zero, physicsSteps: false).Start();
        // Slowing down would now begin after the agent has already stopped, so at 1.2 the wanted
        // speed is still 20.
        rig.Steering.slowDist = 0.5f;
        rig.Scene.Agent.Destination = new Vec3(0, 0, 1.2f);
        rig.Body.Velocity = new Vec3(0, 0, 19.9f);
        rig.Step();
        AssertClose(new Vec3(0, 0, 20f), rig.Body.Velocity);
    }

    [Theory]
    [InlineData(0f, 0.2f)]   // accelerates as usual
    [InlineData(9.9f, 10f)]  // reaches the scaled top speed
    [InlineData(15f, 10f)]   // faster than the scaled top speed: capped at once
    public void Analog_magnitude_scales_the_top_speed(float speedBefore, float speedAfter)
    {
        using var rig = new Rig(Vec3.Zero, physicsSteps: false);
        // Flag and receiver are in place before the start; the input arrives after it. Magnitude
        // 0.5 makes the top speed 20 × 0.5 = 10, and 15 falls to 10 in one frame although normal
        // steering could take off just 0.2.
        rig.Steering.scaleByAnalogInputMag = true;
        var analog = rig.Scene.Root.AddComponent<AnalogInputReceiver>();
        rig.Start();
        analog.OnAnalogInput(0.5f, new Vec2(0, 1));
        rig.Scene.Agent.Destination = new Vec3(0, 0, 10);
        rig.Body.Velocity = new Vec3(0, 0, speedBefore);

        rig.Step();

        AssertClose(new Vec3(0, 0, speedAfter), rig.Body.Velocity);
    }

    [Fact]
    public void Refreshing_from_the_target_copies_its_position_into_the_destination()
    {
        using var rig = new Rig(Vec3.Zero, physicsSteps: false);
        rig.Steering.refreshDestFromTarget = true;
        var target = rig.World.CreateObject("King");
        target.Transform.Position = new Vec3(4, 1, 4);
        rig.Scene.Root.AddComponent<Ostrel.AI.TargetHolder>().target = target;
        rig.Start();
        rig.Step();
        Assert.Equal(new Vec3(4, 1, 4), rig.Scene.Agent.Destination);
        // The destination was the agent's own position until this step, so motion towards +x and
        // +z shows that the copy is made before the steering is worked out.
        Assert.True(rig.Body.Velocity.x > 0f && rig.Body.Velocity.z > 0f);
    }

    // ---- with physics ----

    [Fact]
    public void Agent_steers_to_its_destination_slows_down_and_stops()
    {
        using var rig = new Rig(Vec3.Zero).Start();
        rig.Scene.Agent.Destination = new Vec3(10, 0, 0);
        float fastest = 0f;
        // 400 frames of 0.02 s are 8 seconds, enough to arrive and stop. The position is checked
        // in each frame because a body that overshot and came back could pass the final checks.
        for (int f = 0; f < 400; f++)
        {
            rig.Step();
            fastest = MathF.Max(fastest, rig.Body.Velocity.Length);
            Assert.True(rig.Position.x < 10f, "overshot the destination");
        }
        Assert.True(fastest <= 20.0001f);
        Assert.InRange(10f - rig.Position.x, 0f, 1.0001f);
        Assert.Equal(Vec3.Zero, rig.Body.Velocity);
    }

    [Fact]
    public void Surroundings_ignore_a_resting_body_and_are_pushed_by_a_static_collider()
    {
        using var rig = new Rig(Vec3.Zero).WithSurroundings(2f).Start();
        var resting = rig.World.CreateObject("Barrel");
        resting.Transform.Position = new Vec3(1, 0, 0);
        resting.AddComponent<PhysicsBody>().useGravity = false;
        resting.AddComponent<BoxVolume>().size = new Vec3(0.5f, 0.5f, 0.5f);
        rig.Step(3);
        Assert.Equal(Vec3.Zero, rig.Steering.avoidanceSteering);

        rig.World.Destroy(resting);
        // Same place and size as the barrel, so the difference between no push and a push comes
        // from the resting PhysicsBody, not from the distance.
        rig.StaticBox(new Vec3(1, 0, 0), new Vec3(0.5f, 0.5f, 0.5f));
        rig.Step(2);
        // Nearest point (0.75, 0, 0): push (2 - 0.75) x 10 / 2 away from it.
        AssertClose(new Vec3(-6.25f, 0, 0), rig.Steering.avoidanceSteering, 1e-3f);
    }

    [Fact]
    public void A_push_lasts_while_its_cause_stays_and_is_gone_the_step_after_it_leaves()
    {
        using var rig = new Rig(Vec3.Zero).WithSurroundings(2f).Start();
        rig.Step(4); // nothing near for a while
        var box = rig.StaticBox(new Vec3(1, 0, 0), new Vec3(0.5f, 0.5f, 0.5f));
        for (int i = 0; i < 3; i++)
        {
            rig.Step();
            // The first frame after the box appears is left unchecked; from the second on the push
            // must be there, and must not add up over repeated steps.
            if (i > 0) AssertClose(new Vec3(-6.25f, 0, 0), rig.Steering.avoidanceSteering, 1e-3f);
        }
        rig.World.Destroy(box);
        rig.Step(2);
        Assert.Equal(Vec3.Zero, rig.Steering.avoidanceSteering);
    }

    [Fact]
    public void A_moving_body_in_the_surroundings_pushes()
    {
        using var rig = new Rig(Vec3.Zero).WithSurroundings(2f).Start();
        var rolling = rig.World.CreateObject("Ball");
        rolling.Transform.Position = new Vec3(0, 0, -1.5f);
        var body = rolling.AddComponent<PhysicsBody>();
        body.useGravity = false;
        rolling.AddComponent<SphereVolume>().radius = 0.25f;
        // A crawl of 0.01 is enough to count as moving and leaves the distance practically
        // unchanged. The ball's nearest point is 1.25 away, which by the static box's formula
        // gives (2 - 1.25) × 10 / 2 = 3.75, well above the 1 asked for.
        body.Velocity = new Vec3(0.01f, 0, 0);
        rig.Step();
        Assert.True(rig.Steering.avoidanceSteering.z > 1f, $"pushed away along +z: {rig.Steering.avoidanceSteering}");
    }

    [Theory]
    [InlineData(0f, 3.75f)]     // dead ahead: steer right
    [InlineData(0.8f, -3.75f)]  // to the right: steer left
    [InlineData(-0.8f, 3.75f)]  // to the left: steer right
    public void Look_ahead_steers_sideways_round_an_obstacle(float side, float expectedX)
    {
        using var rig = new Rig(Vec3.Zero).WithLookAhead(4f).Start();
        // The sensor box reaches 0.5 to either side, and a unit box at 0.8 covers 0.3 to 1.3, so
        // they still touch. The sideways offset picks the sign of the push, not its size.
        rig.StaticBox(new Vec3(side, 0, 3), Vec3.One); // nearest face 2.5 ahead: (4 - 2.5) / 4 of accel
        rig.Step(2);
        AssertClose(new Vec3(expectedX, 0, 0), rig.Steering.avoidanceSteering, 1e-3f);
    }

    [Fact]
    public void The_look_ahead_length_is_the_boxs_own_size_whatever_the_objects_scale()
    {
        using var rig = new Rig(Vec3.Zero).WithLookAhead(4f);
        // Scaling about the centre at z = 2 stretches the box to cover z = -2 to 6. Using the
        // scaled length 8 for L would give (8 - 2.5) × 10 / 8 = 6.875 in place of 3.75.
        rig.LookAhead!.Transform.LocalScale = new Vec3(1, 1, 2); // reaches 6 ahead, but L stays 4
        rig.Start();
        rig.StaticBox(new Vec3(0, 0, 3), Vec3.One);
        rig.Step(2);
        AssertClose(new Vec3(3.75f, 0, 0), rig.Steering.avoidanceSteering, 1e-3f);
    }

    [Fact]
    public void Ignored_tags_pass_the_look_ahead_but_still_push_in_the_surroundings()
    {
        using var rig = new Rig(Vec3.Zero).WithLookAhead(4f);
        rig.Steering.lookAheadTagsToIgnore.Add("Pickup");
        rig.Start();
        rig.StaticBox(new Vec3(0, 0, 3), Vec3.One, "Pickup");
        rig.Step(2);
        Assert.Equal(Vec3.Zero, rig.Steering.avoidanceSteering);

        using var both = new Rig(Vec3.Zero).WithLookAhead(4f).WithSurroundings(3f);
        both.Steering.lookAheadTagsToIgnore.Add("Pickup");
        both.Start();
        both.StaticBox(new Vec3(0, 0, 3), Vec3.One, "Pickup");
        both.Step(2);
        // Only the surroundings term: (3 - 2.5) x 10 / 3 away, along -z.
        AssertClose(new Vec3(0, 0, -5f / 3f), both.Steering.avoidanceSteering, 1e-3f);
    }

    [Fact]
    public void Avoidance_terms_bend_the_steering()
    {
        using var rig = new Rig(Vec3.Zero, physicsSteps: true).WithLookAhead(4f).Start();
        // A destination straight ahead gives no sideways pull, so a positive x velocity has to
        // come from the avoidance term, and one step must be enough for it to show.
        rig.Scene.Agent.Destination = new Vec3(0, 0, 20);
        rig.StaticBox(new Vec3(0, 0, 3), Vec3.One);
        rig.Step();
        Assert.True(rig.Body.Velocity.x > 0f, $"veers right: {rig.Body.Velocity}");
    }

    [Fact]
    public void Volumes_are_on_only_while_running_and_only_where_their_flag_is_set()
    {
        using var rig = new Rig(Vec3.Zero).WithSurroundings(2f).WithLookAhead(4f);
        // WithLookAhead has set this flag, so it is cleared again before Start, which is when the
        // volumes are switched.
        rig.Steering.avoidObstaclesAhead = false;
        rig.Start();
        Assert.True(rig.Surroundings!.SceneObject.ActiveSelf);
        Assert.False(rig.LookAhead!.SceneObject.ActiveSelf);

        rig.Leave.value = true;
        rig.Step();
        Assert.Equal("Idle", rig.Scene.CurrentName);
        Assert.False(rig.Surroundings.SceneObject.ActiveSelf);
        Assert.False(rig.LookAhead.SceneObject.ActiveSelf);
    }

    [Fact]
    public void With_both_flags_off_the_volumes_stay_off_and_nothing_is_summed()
    {
        using var rig = new Rig(Vec3.Zero).WithSurroundings(2f).WithLookAhead(4f);
        rig.Steering.avoidSurroundings = false;
        rig.Steering.avoidObstaclesAhead = false;
        rig.Start();
        // The box's near face is 1 ahead, inside the reach of both volumes, so a zero sum comes
        // from the flags and not from an empty neighbourhood.
        rig.StaticBox(new Vec3(0, 0, 1.5f), Vec3.One);
        rig.Step(3);
        Assert.False(rig.Surroundings!.SceneObject.ActiveSelf);
        Assert.False(rig.LookAhead!.SceneObject.ActiveSelf);
        Assert.Equal(Vec3.Zero, rig.Steering.avoidanceSteering);
    }

    [Fact]
    public void A_behaviour_created_in_a_later_state_has_its_volumes_off_until_it_runs()
    {
        using var scene = new AgentScene();
        scene.World.Physics.Gravity = Vec3.Zero;
        // Idle is added first and so is the state the machine starts in, the reverse of Rig, where
        // the steering state runs from the start.
        var idle = scene.AddState<AgentState>("Idle");
        var steer = scene.AddState<AgentState>("Steer");
        var go = AgentScene.AddTransition<FixedCondition>(idle, steer);
        var steering = AgentScene.AddBehaviour<SteeringBehaviour>(steer);
        var volume = AgentScene.Child(scene.Root, "Surroundings");
        volume.AddComponent<SphereVolume>().isTrigger = true;
        steering.surroundingsCollider = volume.AddComponent<TriggerEventRelay>();
        steering.avoidSurroundings = true;
        scene.Start();
        // Nothing in the test switches the volume off, so the behaviour must have done it at the
        // start although its own state has not been entered.
        Assert.False(volume.ActiveSelf);

        go.value = true;
        scene.Step();
        Assert.True(volume.ActiveSelf);
    }
}
