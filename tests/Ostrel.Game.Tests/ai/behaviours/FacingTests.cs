/*
 * Checks the behaviours that turn the agent towards a target, away from it, towards its
 * destination or along its own movement. Each test adds one of them to the Work state of a
 * BehaviourRig, sets up a target, a destination or a movement, steps the scene and compares the
 * agent's forward direction with the expected one. The agent starts out looking along +z, so +x
 * lies a quarter turn to its right.
 */
using Ostrel.AI.Behaviours;

namespace Ostrel.Game.Tests.AI.Behaviours;

public class FacingTests
{
    /// <summary>
    /// The unsigned angle in degrees between the agent's forward and the given direction. It is
    /// measured in three dimensions, so a tilt up or down counts too.
    /// </summary>
    private static float Heading(BehaviourRig rig, Vec3 towards) => Vec3.Angle(rig.Agent.Transform.Forward, towards);

    [Fact]
    public void A_target_a_quarter_turn_right_is_faced_at_3_degrees_a_frame_without_overshooting()
    {
        using var rig = new BehaviourRig();
        rig.Add<FaceTargetBehaviour>();
        rig.Target(new Vec3(10, 0, 0));
        rig.Start();
        float before = Heading(rig, Vec3.Right);
        Assert.Equal(90f, before, 3);
        int frames = 0;
        while (Heading(rig, Vec3.Right) > 0.1f && frames < 100)
        {
            rig.Step();
            frames++;
            float now = Heading(rig, Vec3.Right);
            // The lower bound also catches overshooting: a swing from 2 degrees on one side to 1
            // on the other reads as a gain of only 1.
            Assert.InRange(before - now, 2.5f, 3.05f + 0.01f * now); // about rotationSpeed x frame time
            before = now;
        }
        // 90 degrees at 3 per frame take 30 frames; the range leaves room for rounding and for the
        // tolerance of 0.1.
        Assert.InRange(frames, 29, 32);
        var settled = rig.Agent.Transform.Rotation;
        rig.Step(10);
        Assert.Equal(settled, rig.Agent.Transform.Rotation); // within tolerance: left as it is
        Assert.Equal(0f, rig.Agent.Transform.Forward.y, 5);
    }

    [Theory]
    [InlineData("target", 1f, 0f)]
    [InlineData("away", -1f, 0f)]
    [InlineData("dest", 0f, -1f)]
    public void Each_facing_turns_the_agent_flat_towards_its_direction(string kind, float x, float z)
    {
        using var rig = new BehaviourRig();
        FaceDirectionBehaviour face = kind switch
        {
            "target" => rig.Add<FaceTargetBehaviour>(),
            "away" => rig.Add<FaceAwayFromTarget>(),
            _ => rig.Add<FaceDestBehaviour>(),
        };
        // At 360 degrees per second the 60 steps below are enough for a full turn, and the longest
        // turn here, to the destination behind the agent, is half of one.
        face.rotationSpeed = 360f;
        rig.Target(new Vec3(6, 5, 0)); // high up: the height is ignored
        rig.Agent.Destination = new Vec3(0, -4, -6);
        rig.Start();
        rig.Step(60);
        var f = rig.Agent.Transform.Forward;
        Assert.Equal(x, f.x, 2);
        Assert.Equal(0f, f.y, 4);
        Assert.Equal(z, f.z, 2);
    }

    [Theory]
    [InlineData(0f, 7f, 0f)]  // straight above
    [InlineData(0f, -3f, 0f)] // straight below
    [InlineData(0f, 0f, 0f)]  // at the agent
    public void A_target_with_no_horizontal_offset_keeps_the_agents_facing(float x, float y, float z)
    {
        using var rig = new BehaviourRig();
        rig.Add<FaceTargetBehaviour>();
        // A facing other than the default is used, so that a turn back to straight ahead would
        // show as well as a turn to the side.
        rig.Agent.Transform.Rotation = Quat.Euler(0, 30, 0);
        rig.Target(new Vec3(x, y, z));
        rig.Start();
        var before = rig.Agent.Transform.Rotation;
        rig.Step(30);
        Assert.True(Quat.Angle(before, rig.Agent.Transform.Rotation) < 0.01f);
    }

    [Fact]
    public void Facing_a_target_that_is_missing_leaves_the_agent_as_it_is()
    {
        using var rig = new BehaviourRig();
        // No target is ever set on the rig, and this must count as nothing to do and not as an
        // error.
        rig.Add<FaceAwayFromTarget>();
        rig.Start();
        rig.Step(10);
        Assert.Equal(Vec3.Forward, rig.Agent.Transform.Forward);
        Assert.Empty(rig.Errors());
    }

    [Fact]
    public void Facing_the_move_direction_waits_for_movement_then_keeps_turning_that_way_while_standing()
    {
        using var rig = new BehaviourRig();
        var face = rig.Add<FaceMoveDirBehaviour>();
        rig.Start();
        rig.Step(20);
        Assert.Equal(Vec3.Forward, rig.Agent.Transform.Forward); // standing from the start: no turn

        rig.Agent.Position += new Vec3(0.5f, 0, 0); // one step to the right, then stand
        rig.Step();
        float afterMove = Heading(rig, Vec3.Right);
        // One step of turning takes about 3 of the 90 degrees, so the turn begins in the same step
        // that sees the movement.
        Assert.InRange(afterMove, 86f, 87.5f);
        rig.Step(40);
        // The remaining 87 degrees need about 29 steps, in which the agent stands still; the turn
        // goes on because the last real movement is remembered and not overwritten by zero.
        Assert.True(Heading(rig, Vec3.Right) <= 0.1f);
        Assert.Equal(new Vec3(0.5f, 0, 0), face.lastMoveDist);
    }

    [Theory]
    [InlineData(true, 0f)]    // vertical movement ignored: no turn
    [InlineData(false, 90f)]  // pitched to look straight up
    public void Facing_the_move_direction_on_the_ground_plane_ignores_climbing(bool xzOnly, float pitch)
    {
        using var rig = new BehaviourRig();
        var face = rig.Add<FaceMoveDirBehaviour>();
        face.xzOnly = xzOnly;
        // Nearly 17 degrees per step, so a pitch of 90 degrees is complete after about six of the
        // 30 steps.
        face.rotationSpeed = 1000f;
        rig.Start();
        for (int i = 0; i < 30; i++)
        {
            rig.Agent.Position += new Vec3(0, 0.1f, 0);
            rig.Step();
        }
        Assert.Equal(pitch, Vec3.Angle(rig.Agent.Transform.Forward, Vec3.Forward), 1);
    }

    [Fact]
    public void A_new_start_of_move_facing_measures_from_where_the_agent_then_is()
    {
        using var rig = new BehaviourRig();
        rig.Add<FaceMoveDirBehaviour>();
        rig.Start();
        rig.Leave();
        // If the entry did not take this position as its new starting point, the jump of 20 would
        // look like movement to the left and turn the agent.
        rig.Agent.Position = new Vec3(-20, 0, 0); // moved while the state was not current
        rig.Return();
        rig.Step(30);
        Assert.Equal(Vec3.Forward, rig.Agent.Transform.Forward);
    }
}
