/*
 * Checks motion and physics behaviours: jumps along an arc, rolling, matching a target's velocity,
 * a full stop and thrown copies. Jump and the throwing test fill placeholders in scene texts, load
 * them and step the world until the flight ends; the other tests use a BehaviourRig, most with a
 * body and floor from Body. Expected values come from the ballistic formulas with a speed of 10,
 * gravity of 10 and an angle of 45 degrees. As positions are sampled once per step, tolerances are
 * about the distance or time of a step or two.
 */
using Ostrel.AI;
using Ostrel.AI.Behaviours;
using Ostrel.AI.States;
using Ostrel.Engine;

namespace Ostrel.Game.Tests.AI.Behaviours;

public class BallisticTests
{
    /// <summary>
    /// Seconds per step; multiplying a frame count by it gives the flight time that the formulas
    /// predict.
    /// </summary>
    private const float FRAME = 1f / 60f;

    // Jump (throws the agent at its destination) --landed--> Landed
    private const string JUMPER = """
        objects:
          - name: Jumper
            position: [{X0}, {Y0}, 0]
            components:
              - component: Agent
                destination: [{DX}, {DY}, {DZ}]
            children:
              - name: AI
                components:
                  - component: StateMachine
                    agent: {ref: Jumper}
                    firstState: {ref: Jumper/AI/Jump}
                children:
                  - name: Jump
                    components:
                      - component: AgentState
                        behaviours: [{ref: Jumper/AI/Jump/Arc}]
                        transitions: [{ref: Jumper/AI/Jump, component: StateTransitionOnBehaviourComplete}]
                      - component: StateTransitionOnBehaviourComplete
                        behaviour: {ref: Jumper/AI/Jump/Arc}
                        _destination: {ref: Jumper/AI/Landed}
                    children:
                      - name: Arc
                        components:
                          - component: JumpTowardDestBehaviour
                            jumpAngle: {ANGLE}
                  - name: Landed
                    components:
                      - component: AgentState
        """;

    /// <summary>
    /// Flies one jump in a world of its own and returns the frames it took, the position in the
    /// frame that left the Jump state, and the greatest height seen. Only x and y of the start are
    /// used, as the scene fixes its z at 0.
    /// </summary>
    private static (int Frames, Vec3 Landing, float Peak) Jump(Vec3 from, Vec3 to, float angle = 45f)
    {
        using var content = new AgentContent();
        // Only the exact placeholder names are replaced, so the braces of the references in the
        // scene text stay as they are.
        content.Write("Main", JUMPER
            .Replace("{X0}", F(from.x)).Replace("{Y0}", F(from.y))
            .Replace("{DX}", F(to.x)).Replace("{DY}", F(to.y)).Replace("{DZ}", F(to.z))
            .Replace("{ANGLE}", F(angle)));
        var world = content.World;
        world.Content.LoadSceneInto(world, "Main");
        var jumper = world.FindRoot("Jumper")!;
        var machine = jumper.Transform.Find("AI")!.SceneObject.GetComponent<StateMachine>()!;
        int frames = 0;
        // Starts at the height of departure, so a jump that only falls reports that height as its
        // peak.
        float peak = jumper.Transform.Position.y;
        // The limit of 1000 frames, over 16 s, ends the loop for a jump that never lands; the
        // callers' time checks then fail instead of the test hanging.
        while (machine.GetCurrentStateName() == "Jump" && frames < 1000)
        {
            world.Step(FRAME);
            frames++;
            peak = MathF.Max(peak, jumper.Transform.Position.y);
        }
        return (frames, jumper.Transform.Position, peak);
    }

    /// <summary>
    /// Writes a decimal point whatever the machine's culture; a decimal comma would split one
    /// number into two inside the bracketed lists.
    /// </summary>
    private static string F(float v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Both destinations are 10 away, since 6 and 8 are the sides of a right triangle with
    /// hypotenuse 10, so one set of expected numbers serves both.
    /// </summary>
    [Theory]
    [InlineData(10f, 0f)]  // straight ahead
    [InlineData(6f, 8f)]   // at an angle, ten away
    public void A_jump_with_the_defaults_to_a_level_destination_lands_on_it_after_the_flight_time(float dx, float dz)
    {
        var (frames, landing, peak) = Jump(Vec3.Zero, new Vec3(dx, 0, dz));
        // 2 * 10 * sin 45 / 10 s aloft; 10 * cos 45 along the ground per second; 2.5 high.
        Assert.InRange(frames * FRAME, 1.414f - FRAME, 1.414f + 2 * FRAME);
        // The jump ends in the first step that reaches or passes the ground level, so the agent
        // may come to rest slightly below zero.
        Assert.True(landing.y <= 0f);
        // The agent covers 7.07 / 60, or about 0.12, along the ground in a step, so 0.15 allows
        // for landing one step late.
        Assert.InRange(Vec3.Distance(new Vec3(landing.x, 0, landing.z), new Vec3(dx, 0, dz)), 0f, 0.15f);
        Assert.InRange(peak, 2.45f, 2.5f + 1e-3f);
    }

    [Fact]
    public void A_jump_that_ends_below_the_floor_in_its_first_step_lands_in_its_first_frame()
    {
        // Aimed 10 degrees downward, the agent sinks at about 1.7 per second and is some 0.03
        // below the ground after one step. Landing goes by height: the destination 5 away is never
        // reached.
        var (frames, landing, _) = Jump(Vec3.Zero, new Vec3(5, 0, 0), angle: -10f);
        Assert.Equal(1, frames);
        Assert.True(landing.y < 0f && landing.x > 0f);
    }

    [Fact]
    public void A_jump_at_a_point_straight_above_goes_up_the_line_and_comes_back_down()
    {
        // There is no horizontal direction to aim along, so the whole speed goes upward, to 10 *
        // 10 / (2 * 10) = 5. The arc passes the destination's height of 3 on the way up and again
        // after about 1.63 s, and ends only at the level it left, after 2 s.
        var (frames, landing, peak) = Jump(Vec3.Zero, new Vec3(0, 3, 0));
        Assert.InRange(frames * FRAME, 2f - FRAME, 2f + 2 * FRAME); // 10 up at 10 per second squared
        Assert.Equal(0f, landing.x);
        Assert.Equal(0f, landing.z);
        Assert.InRange(peak, 4.9f, 5f + 1e-3f);
    }

    [Fact]
    public void Starting_again_recomputes_the_arc_from_where_the_agent_is()
    {
        using var rig = new BehaviourRig();
        var jump = rig.Add<JumpTowardDestBehaviour>();
        rig.Agent.Destination = new Vec3(10, 0, 0);
        rig.Start();
        // 200 steps are over 3 s, more than twice the flight time of 1.41 s.
        rig.Step(200);
        Assert.Equal(AgentBehaviour.Status.SUCCESS, jump.GetStatus());
        var landed = rig.Agent.Position;
        rig.Step(10);
        Assert.Equal(landed, rig.Agent.Position); // done: no more motion

        rig.Leave();
        // Lifts the agent back to height 0, as the landing may have left it slightly lower, and
        // keeps x so that the second jump runs purely along z.
        rig.Agent.Position = new Vec3(landed.x, 0, 0);
        rig.Agent.Destination = new Vec3(landed.x, 0, 10);
        rig.Return();
        Assert.Equal(AgentBehaviour.Status.RUNNING, jump.GetStatus());
        while (jump.GetStatus() == AgentBehaviour.Status.RUNNING) rig.Step();
        // An arc kept from the first entry would carry the agent on along x; a fresh one moves it
        // 10 along z and leaves x alone.
        Assert.InRange(rig.Agent.Position.z, 9.85f, 10.15f);
        Assert.InRange(rig.Agent.Position.x, landed.x - 1e-3f, landed.x + 1e-3f);
    }

    /// <summary>A floor, and on the rig's agent a body without gravity and a grounded checker.</summary>
    private static PhysicsBody Body(BehaviourRig rig, float height, bool checker = true)
    {
        var floor = rig.World.CreateObject("Floor");
        // The box is 1 high, so its centre at -0.5 puts the top of the floor at height 0.
        floor.Transform.Position = new Vec3(0, -0.5f, 0);
        floor.AddComponent<BoxVolume>().size = new Vec3(100, 1, 100);
        rig.Agent.Position = new Vec3(0, height, 0);
        var body = rig.Agent.SceneObject.AddComponent<PhysicsBody>();
        // Without gravity the body keeps the height it was given, so the height alone decides
        // whether the floor is within the checker's ray.
        body.useGravity = false;
        body.angularDrag = 0f;
        // A ray of length 1 reaches the floor from a height of 0.6 but not from 5, the two heights
        // used by the rolling tests.
        if (checker) rig.Agent.SceneObject.AddComponent<GroundedChecker>().rayLength = 1f;
        return body;
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0f, -1f)]
    [InlineData(0.6f, 0.8f)]
    public void A_grounded_ball_turns_as_it_rolls_about_the_horizontal_axis_across_its_motion(float vx, float vz)
    {
        using var rig = new BehaviourRig();
        var roll = rig.Add<RollObjectOnGround>();
        // The velocities all have length 1, so rolling without slip turns 1 / 0.5 = 2 radians, or
        // 114.6 degrees, per second.
        roll.radius = 0.5f;
        var body = Body(rig, 0.6f); // hovering over the floor, within the checker's ray
        rig.Start();
        body.Velocity = new Vec3(vx, 0, vz);
        rig.World.Step(0.02f); // the checker sees the floor in this step
        // Taken after the step in which the ground is first seen, so that the turn covers exactly
        // the 25 steps that follow.
        var before = rig.Agent.Transform.Rotation;
        for (int i = 0; i < 25; i++) rig.World.Step(0.02f); // half a second
        var after = rig.Agent.Transform.Rotation;

        Assert.InRange(Quat.Angle(before, after), 57.3f - 1f, 57.3f + 1f); // 114.6 degrees per second
        // The turn's axis: up x motion, horizontal and at right angles to the motion.
        var turn = after * before.Inverse;
        // The vector part of a rotation quaternion points along its axis, and half a second of
        // turning is far enough from zero for it to be normalized.
        var axis = new Vec3(turn.x, turn.y, turn.z).Normalized;
        var expected = Vec3.Cross(Vec3.Up, new Vec3(vx, 0, vz)).Normalized;
        // The dot product checks direction as well as line: a ball rolling backwards would give
        // -1. For motion along +x the expected axis is -z.
        Assert.InRange(Vec3.Dot(axis, expected), 0.999f, 1.001f);
    }

    [Fact]
    public void A_ball_off_the_ground_or_below_the_threshold_is_not_turned()
    {
        using var rig = new BehaviourRig();
        var roll = rig.Add<RollObjectOnGround>();
        // At a height of 5 the ray misses the floor, so the speed of 3, far above the threshold,
        // must still cause no turn.
        var body = Body(rig, 5f);
        rig.Start();
        body.Velocity = new Vec3(3, 0, 0);
        rig.World.Step(0.02f);
        var start = rig.Agent.Transform.Rotation;
        for (int i = 0; i < 10; i++) rig.World.Step(0.02f);
        Assert.Equal(start, rig.Agent.Transform.Rotation);

        // Now the other condition is tested alone: the ball is within reach of the floor but moves
        // only 0.04 * 0.02 = 0.0008 per step.
        rig.Agent.Position = new Vec3(rig.Agent.Position.x, 0.6f, 0);
        body.Velocity = new Vec3(0.04f, 0, 0); // under 0.001 per 0.02 s step
        for (int i = 0; i < 10; i++) rig.World.Step(0.02f);
        Assert.Equal(start, rig.Agent.Transform.Rotation);
        Assert.Empty(rig.Errors());
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(2f)]
    public void Matching_the_target_velocity_includes_the_vertical_component(float ratio)
    {
        using var rig = new BehaviourRig();
        rig.Add<MatchTargetVelocity>().speedRatio = ratio;
        var body = Body(rig, 10f, checker: false);
        var target = rig.Target(new Vec3(20, 10, 0));
        var targetBody = target.AddComponent<PhysicsBody>();
        targetBody.useGravity = false;
        rig.Start();
        // All three components differ and y is not zero, so a match that dropped the vertical part
        // would miss. At a ratio of 0.5 the body should move at (1, -2, 3).
        targetBody.Velocity = new Vec3(2, -4, 6);
        rig.World.Step(0.02f);
        rig.World.Step(0.02f);
        var v = body.Velocity;
        Assert.InRange(Vec3.Distance(v, new Vec3(2, -4, 6) * ratio), 0f, 1e-3f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_full_stop_on_a_falling_body_stops_its_spin_and_its_horizontal_motion(bool xzOnly)
    {
        using var rig = new BehaviourRig();
        rig.Add<FullStopRigidbody>().xzOnly = xzOnly;
        var body = Body(rig, 30f, checker: false);
        body.useGravity = true;
        rig.Start();
        // The first entry is used up before the velocities are set, so the stop under test is the
        // one made by Return.
        rig.Leave();
        body.Velocity = new Vec3(3, -5, 2);
        body.AngularVelocity = new Vec3(1, 2, 3);
        rig.Return(); // the state begins again: the stop
        // With xzOnly the fall of -5 is kept; otherwise all motion goes. The spin is cleared in
        // both cases.
        Assert.Equal(xzOnly ? new Vec3(0, -5, 0) : Vec3.Zero, body.Velocity);
        Assert.Equal(Vec3.Zero, body.AngularVelocity);
        rig.Step(5); // it only acts at the start: gravity takes over again
        // Gravity must have added to whatever fall was left, which a behaviour that stopped the
        // body in every step would prevent.
        Assert.True(body.Velocity.y < (xzOnly ? -5f : 0f));
        Assert.Equal(0f, body.Velocity.x);
    }

    [Fact]
    public void Behaviours_without_the_body_they_need_say_so_once_and_do_nothing()
    {
        using var rig = new BehaviourRig();
        rig.Add<RollObjectOnGround>("Roll");
        rig.Add<MatchTargetVelocity>("Match");
        rig.Start();
        rig.Step(5);
        // Two behaviours over five steps give two lines, so the report is made once per behaviour
        // and not once per step.
        Assert.Equal(2, rig.Errors().Count());
        Assert.Equal(Quat.Identity, rig.Agent.Transform.Rotation);
    }

    // Thrower: Throw (a copy of Shot leaves it when the state begins). Shot: a jump with the defaults.
    private const string THROWER = """
        objects:
          - name: Mark
            position: [{MX}, 0, {MZ}]
          - name: Thrower
            components:
              - component: Agent
                destination: [0, 0, -10]
              - component: TargetHolder
                _target: {TARGET}
            children:
              - name: AI
                components:
                  - {component: StateMachine, agent: {ref: Thrower}, firstState: {ref: Thrower/AI/Throw}}
                children:
                  - name: Throw
                    components:
                      - component: AgentState
                        behaviours: [{ref: Thrower/AI/Throw}]
                      - {component: ThrowObjectBehaviour, template: {template: Shot}, spawnOffset: [0, 0, 0], aimArc: {AIM}}
        """;

    /// <summary>
    /// The copy's Agent has no destination here, so the one it flies to has to be given by the
    /// thrower. Its machine begins in Fly, which starts the jump as soon as the copy runs.
    /// </summary>
    private const string SHOT = """
        object:
          name: Shot
          components:
            - component: Agent
          children:
            - name: AI
              components:
                - {component: StateMachine, agent: {ref: Shot}, firstState: {ref: Shot/AI/Fly}}
              children:
                - name: Fly
                  components:
                    - {component: AgentState, behaviours: [{ref: Shot/AI/Fly}]}
                    - component: JumpTowardDestBehaviour
        """;

    [Theory]
    [InlineData(true, 6f, 8f, true, 10f)]     // at the target ten away: the defaults' own range
    [InlineData(true, -3f, 4f, true, 5f)]     // five away: the arc is aimed down to it
    [InlineData(true, -3f, 4f, false, 10f)]   // not aimed: the defaults carry it ten
    [InlineData(false, 0f, -4f, true, 10f)]   // no target: the thrower's own destination, ten away
    public void A_thrown_copy_flies_to_the_throwers_target_and_an_aimed_arc_lands_on_it(bool withTarget, float x, float z, bool aim, float landsAt)
    {
        using var content = new AgentContent();
        // The template is written before the main scene is loaded, because that scene refers to it
        // by name.
        content.Write("Shot", SHOT);
        content.Write("Main", THROWER.Replace("{MX}", F(x)).Replace("{MZ}", F(z))
            .Replace("{TARGET}", withTarget ? "{ref: Mark}" : "null").Replace("{AIM}", aim ? "true" : "false"));
        var world = content.World;
        world.Content.LoadSceneInto(world, "Main");
        world.Step(FRAME);
        Assert.Single(world.RootObjects, o => o.Name == "Shot"); // thrown once, when the state began
        var shot = world.FindRoot("Shot")!;
        // Without a target the mark still stands in the scene but must be ignored in favour of the
        // thrower's own destination.
        var dest = withTarget ? new Vec3(x, 0, z) : new Vec3(0, 0, -10);
        Assert.Equal(dest, shot.GetComponent<Agent>()!.Destination);
        var jump = shot.Transform.Find("AI/Fly")!.SceneObject.GetComponent<JumpTowardDestBehaviour>()!;
        for (int i = 0; i < 300 && jump.GetStatus() == AgentBehaviour.Status.RUNNING; i++) world.Step(FRAME);
        var p = shot.Transform.Position;
        var flat = new Vec3(p.x, 0, p.z);
        // The thrower stands at the origin, so the landing point is the destination's direction
        // times the distance flown. Unaimed, a throw at (-3, 0, 4) lands near (-6, 0, 8), although
        // its destination is still the nearer point.
        Assert.InRange(Vec3.Distance(flat, dest.Normalized * landsAt), 0f, 0.2f);
    }
}
