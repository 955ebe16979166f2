/*
 * Plays the runner on a prepared rig, with scripted presses as input, and checks speed, falls,
 * obstacle hits, the finish and the camera. Holding gives 5 units a second and releasing gives 1,
 * so the times in the scripts and the places of the zones belong together: moving one usually
 * means moving the other. StepUntil advances the rig up to a limit, and the tests then assert the
 * awaited condition, so that running out of frames shows as a failure.
 */
using Ostrel.Engine;

namespace Ostrel.Game.Tests.Track;

public class TrackRunnerTests
{
    private static void AssertClose(Vec3 expected, Vec3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vec3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// A press at time 0 with no release. It ends in a line break so that further timed lines can
    /// be added straight after it.
    /// </summary>
    private const string HOLD = "0 down 200 400\n";

    [Fact]
    public void Holding_from_the_first_frame_runs_fast_with_the_effect_and_releasing_slows_down()
    {
        using var rig = new RunnerRig().Script(HOLD + "0.5 up\n");
        Assert.False(rig.Effect.ActiveSelf);
        rig.Step();
        Assert.True(rig.Runner.isAtHighSpeed);
        Assert.True(rig.Animator.GetTrigger("slowToFast"));
        Assert.False(rig.Animator.GetTrigger("fastToSlow"));
        Assert.True(rig.Effect.ActiveSelf);
        Assert.Equal(5f * RunnerRig.FRAME, rig.Runner.distMoved, 4);
        Assert.Equal(5f, rig.Animator.speed, 4);

        // The release comes at 0.5, so the wait covers the frames still run at high speed. The
        // distance is taken after the change, which leaves the next frame wholly at the slow speed
        // of 1.
        rig.StepUntil(() => !rig.Runner.isAtHighSpeed, 60);
        Assert.True(rig.Animator.GetTrigger("fastToSlow"));
        Assert.False(rig.Effect.ActiveSelf);
        float before = rig.Runner.distMoved;
        rig.Step();
        Assert.Equal(before + 1f * RunnerRig.FRAME, rig.Runner.distMoved, 4);
        // The model, not the root, sits on the road.
        AssertClose(new Vec3(0, 0.5f, rig.Runner.distMoved), rig.Runner.Transform.Position);
    }

    [Fact]
    public void Held_through_a_slip_zone_the_runner_slips_off_along_the_track()
    {
        using var rig = new RunnerRig().Script(HOLD);
        rig.Zone("Slip", "SlipZone", 6, 8);
        rig.StepUntil(() => rig.Runner.isFalling, 200);
        Assert.True(rig.Runner.isFalling);
        // The runner slips on reaching the zone's near edge at 6, not on leaving it. The range
        // starts below 6 because its volume touches the zone before its centre does.
        Assert.InRange(rig.Runner.distMoved, 5.5f, 6.2f);
        var body = rig.Runner.GetComponent<PhysicsBody>()!;
        // The fall is handed over to physics, so the body must stop being kinematic for the launch
        // velocity to carry it on.
        Assert.False(body.isKinematic);
        // Launched along the track at the high speed, with the jump, spinning once a second.
        AssertClose(new Vec3(0, 2, 5), body.Velocity, 0.05f);
        AssertClose(new Vec3(0, 2 * MathF.PI, 0), body.AngularVelocity, 0.05f);
        Assert.False(rig.Effect.ActiveSelf);
        // Falling is final: the runner is no longer placed.
        float d = rig.Runner.distMoved;
        rig.Step(30);
        Assert.Equal(d, rig.Runner.distMoved);
        Assert.True(rig.Runner.Transform.Position.z > 6.5f);
    }

    /// <summary>
    /// Held for one second the runner gets to about 5, then needs about four more at speed 1 to
    /// reach 9. It is thus slow all the way from 6 to 8, and the second press comes only when the
    /// zone is behind it.
    /// </summary>
    [Fact]
    public void Released_through_a_slip_zone_it_runs_on()
    {
        using var rig = new RunnerRig().Script(HOLD + "1 up\n5 down 200 400\n");
        rig.Zone("Slip", "SlipZone", 6, 8);
        rig.StepUntil(() => rig.Runner.distMoved > 9f || rig.Runner.isFalling, 600);
        Assert.False(rig.Runner.isFalling);
    }

    /// <summary>
    /// At 4.4 the runner has left the zone from 2 to 4 but is still in the one from 3 to 6, so the
    /// count must be 1. A plain inside flag would have been cleared on leaving the first, and the
    /// press at 4.6 would do nothing.
    /// </summary>
    [Fact]
    public void Leaving_one_of_two_overlapping_slip_zones_still_slips_when_held()
    {
        // Slow through the first zone's end while inside the second, then press.
        using var rig = new RunnerRig().Script("4.6 down 200 400\n");
        rig.Zone("SlipA", "SlipZone", 2, 4);
        rig.Zone("SlipB", "SlipZone", 3, 6);
        rig.StepUntil(() => rig.Runner.distMoved > 4.4f, 600);
        Assert.False(rig.Runner.isFalling);
        Assert.Equal(1, rig.Runner.slipZoneCount);
        rig.StepUntil(() => rig.Runner.isFalling, 30);
        Assert.True(rig.Runner.isFalling);
    }

    [Theory]
    [InlineData(0.6f, -1f)]   // zone centre to the runner's right: the runner is on its -x side and goes off there
    [InlineData(-0.6f, 1f)]   // and the other way round
    public void Released_in_a_fall_zone_it_falls_off_sideways_and_held_it_is_safe(float zoneX, float side)
    {
        using (var held = new RunnerRig().Script(HOLD))
        {
            held.Zone("Fall", "FallZone", 4, 7, zoneX);
            held.StepUntil(() => held.Runner.distMoved > 9f || held.Runner.isFalling, 600);
            Assert.False(held.Runner.isFalling);
        }
        // The release at 0.9 comes at about 0.9 * 5 = 4.5, inside the zone from 4 to 7. The rig
        // above holds throughout and gets beyond 9 unharmed.
        using var rig = new RunnerRig().Script(HOLD + "0.9 up\n");
        rig.Zone("Fall", "FallZone", 4, 7, zoneX);
        rig.StepUntil(() => rig.Runner.isFalling, 600);
        Assert.True(rig.Runner.isFalling);
        var body = rig.Runner.GetComponent<PhysicsBody>()!;
        // The whole speed of 5 goes sideways, away from the zone's centre, and none is left along
        // the track; 2 is the upward jump.
        AssertClose(new Vec3(5 * side, 2, 0), body.Velocity, 0.05f);
    }

    [Fact]
    public void A_fast_hit_smashes_the_obstacle_set_and_the_runner_runs_on()
    {
        using var rig = new RunnerRig().Script(HOLD);
        var set = rig.ObstacleSet(10);
        rig.StepUntil(() => rig.Runner.distMoved > 12f || rig.Runner.isFalling, 600);
        Assert.False(rig.Runner.isFalling);
        var left = set.Transform.GetChild(0).SceneObject.GetComponent<PhysicsBody>()!;
        var right = set.Transform.GetChild(1).SceneObject.GetComponent<PhysicsBody>()!;
        // Blown apart, away from the set's centre.
        Assert.True(left.Velocity.x < -0.5f, $"left block {left.Velocity}");
        Assert.True(right.Velocity.x > 0.5f, $"right block {right.Velocity}");
    }

    /// <summary>
    /// With no script the runner goes at the slow speed. The side is drawn from the world's random
    /// source, so six seeds are tried and both sides must turn up. A change in how many numbers are
    /// drawn earlier could alter which side a seed gives.
    /// </summary>
    [Fact]
    public void A_slow_hit_knocks_the_runner_back_and_to_one_side()
    {
        var sides = new HashSet<float>();
        for (int seed = 0; seed < 6; seed++)
        {
            using var rig = new RunnerRig();
            rig.World.Random.Seed(seed);
            var set = rig.ObstacleSet(3);
            rig.StepUntil(() => rig.Runner.isFalling, 600);
            Assert.True(rig.Runner.isFalling);
            var v = rig.Runner.GetComponent<PhysicsBody>()!.Velocity;
            // The way back towards the runner mixed half and half with the set's right or left.
            Assert.True(v.z < -2f, $"thrown back: {v}");
            // Back and sideways in equal parts, scaled to a speed of 5, give 5 * 0.7071, about
            // 3.54, on each axis.
            Assert.Equal(5f * 0.7071f, MathF.Abs(v.x), 1);
            Assert.Equal(2f, v.y, 2);
            sides.Add(MathF.Sign(v.x));
            // The blocks must stay practically at rest, at no more than 0.1 in speed: only a fast
            // hit blows the set apart.
            Assert.False(set.Transform.GetChild(0).SceneObject.GetComponent<PhysicsBody>()!.Velocity.SqrLength > 0.01f);
        }
        Assert.Equal(2, sides.Count);
    }

    [Fact]
    public void At_the_end_zone_the_runner_stops_turns_to_the_camera_and_dances_while_the_camera_zooms_in()
    {
        using var rig = new RunnerRig().Script(HOLD + "6 up\n6.5 down 200 400\n");
        rig.StepUntil(() => rig.Runner.isDancing, 600);
        Assert.True(rig.Runner.isDancing);
        Assert.False(rig.Runner.isFalling);
        Assert.False(rig.Camera.isFollowing);
        Assert.False(rig.Effect.ActiveSelf);
        // It has entered the zone (its sphere reaches 0.25 ahead of it).
        Assert.InRange(rig.Runner.distMoved, 20.6f, 21.1f);
        // Taken before the zoom, since the runner turns towards the place where the camera stood
        // and the camera then moves 1 forward from there.
        Vec3 cameraAt = rig.Camera.Transform.Position;
        Vec3 cameraForward = rig.Camera.Transform.Forward;
        // The dancing state begins before the animation does: the trigger is still unset here and
        // must be set 40 frames later.
        Assert.False(rig.Animator.GetTrigger("anyToDance"));

        rig.Step(40);
        Assert.True(rig.Animator.GetTrigger("anyToDance"));
        Vec3 toCamera = (cameraAt - rig.Runner.Transform.Position).Normalized;
        AssertClose(toCamera, rig.Runner.Transform.Forward, 0.01f);
        AssertClose(cameraAt + cameraForward * 1f, rig.Camera.Transform.Position, 0.01f);

        // Holding or releasing changes nothing any more.
        float d = rig.Runner.distMoved;
        rig.Step(60);
        Assert.Equal(d, rig.Runner.distMoved);
        Assert.True(rig.Runner.GetComponent<PhysicsBody>()!.isKinematic);
    }

    [Fact]
    public void The_camera_follows_at_its_offset_and_freezes_at_its_lowest_height()
    {
        using var rig = new RunnerRig().Script(HOLD);
        rig.Zone("Slip", "SlipZone", 3, 4);
        // The runner starts at (0, 0.5, 0), so this is the offset the camera has to keep.
        Vec3 offset = rig.Camera.Transform.Position - new Vec3(0, 0.5f, 0);
        rig.Step(20);
        // Within one frame's run: the camera may step before or after the runner.
        AssertClose(rig.Runner.Transform.Position + offset, rig.Camera.Transform.Position, 5f * RunnerRig.FRAME + 0.001f);
        // The runner slips off and drops; the camera stops at minY + nothing lower, and stays put.
        rig.StepUntil(() => !rig.Camera.isFollowing, 600);
        Assert.False(rig.Camera.isFollowing);
        Vec3 frozen = rig.Camera.Transform.Position;
        Assert.Equal(-2f, frozen.y, 3);
        // Throws the runner upwards again to show that the freeze is final: a camera that merely
        // limited its height would start to follow once more.
        rig.Runner.GetComponent<PhysicsBody>()!.Velocity = new Vec3(0, 30, 0);
        rig.Step(30);
        Assert.Equal(frozen, rig.Camera.Transform.Position);
    }
}
