/*
 * Checks how an agent uses a track through a TrackHolder: a behaviour that moves it along the
 * road, and a state transition that fires near the end or on a time-out. Each test puts the
 * holder, the agent's settings and any start position in place before calling Start, because
 * starting already reads where the agent stands. It then steps frames and reads the root's
 * transform, the behaviour's distance or the current state's name.
 */
using Ostrel.AI;
using Ostrel.AI.Behaviours;
using Ostrel.AI.States;
using Ostrel.Game.Tests.AI;

namespace Ostrel.Game.Tests.Track;

/// <summary>The follow-track behaviour and the end-of-track condition on an L-shaped track: 10 along +z, then 6 along +x.</summary>
public class TrackAgentTests
{
    private static void AssertClose(Vec3 expected, Vec3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vec3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    private static TrackHolder HoldTrack(AgentScene scene)
    {
        // The second piece begins where the first ends, and its yaw of 90 turns its own +z to
        // world +x. The track is therefore 16 long and ends at (6, 0, 10), which the expected
        // values in the tests rely on.
        var track = TrackFixture.Track(scene.World,
            TrackFixture.Piece(scene.World, "A", 10, Vec3.Zero),
            TrackFixture.Piece(scene.World, "B", 6, new Vec3(0, 0, 10), yaw: 90));
        var holder = scene.Root.AddComponent<TrackHolder>();
        holder.track = track;
        return holder;
    }

    [Fact]
    public void Following_the_track_starts_from_where_the_agent_stands_and_turns_with_the_track()
    {
        using var scene = new AgentScene();
        HoldTrack(scene);
        // The nearest road point is (0, 0, 7), so the distance starts at 7; the offsets of 0.5 and
        // 2 do not survive once the agent is placed on the road.
        scene.Root.Transform.Position = new Vec3(0.5f, 2, 7);
        var run = scene.AddState<AgentState>("Run");
        var follow = AgentScene.AddBehaviour<FollowTrackBehaviour>(run);
        follow.speed = 6f;
        scene.Start();
        Assert.Equal(7f, follow.distance, 3);
        scene.Step(60);   // one second: 6 further on, round the corner to 3 along the second piece
        Assert.Equal(13f, follow.distance, 2);
        AssertClose(new Vec3(3, 0, 10), scene.Root.Transform.Position, 0.01f);
        AssertClose(Vec3.Right, scene.Root.Transform.Forward, 0.01f);
        AssertClose(Vec3.Up, scene.Root.Transform.Up, 0.01f);
    }

    /// <summary>
    /// With distFromEnd 4 the target lies at 16 - 4 = 12, which is 2 along the second piece: (2, 0,
    /// 10). Standing on the end itself is then 4 away, outside the range of 0.05.
    /// </summary>
    [Theory]
    [InlineData(0f, 6f, 10f, 0f, false, true)]       // the end point itself
    [InlineData(0f, 6f, 10f, 3f, false, false)]      // three above it, measured in 3D
    [InlineData(0f, 6f, 10f, 3f, true, true)]        // the same, horizontally only
    [InlineData(4f, 2f, 10f, 0f, false, true)]       // 4 before the end
    [InlineData(4f, 6f, 10f, 0f, false, false)]
    public void The_end_of_track_condition_targets_the_point_its_distance_before_the_end(float distFromEnd, float x, float z, float y, bool xzOnly, bool arrived)
    {
        using var scene = new AgentScene();
        HoldTrack(scene);
        var wait = scene.AddState<AgentState>("Wait");
        var done = scene.AddState<AgentState>("Done");
        var cond = AgentScene.AddTransition<StateTransitionOnArriveEndOfTrack>(wait, done);
        cond.distFromEnd = distFromEnd;
        cond.arriveRange = 0.05f;
        cond.xzOnly = xzOnly;
        scene.Root.Transform.Position = new Vec3(x, y, z);
        scene.Start();
        scene.Step();
        Assert.Equal(arrived ? "Done" : "Wait", scene.CurrentName);
    }

    [Fact]
    public void The_end_of_track_condition_times_out_when_asked_to()
    {
        using var scene = new AgentScene();
        HoldTrack(scene);
        var wait = scene.AddState<AgentState>("Wait");
        var done = scene.AddState<AgentState>("Done");
        var cond = AgentScene.AddTransition<StateTransitionOnArriveEndOfTrack>(wait, done);
        cond.useTimeOut = true;
        cond.timeOutTime = 0.5f;
        scene.Start();
        // Twenty frames are a third of a second, short of the limit of 0.5; the next twenty bring
        // it to two thirds, past it.
        scene.Step(20);
        Assert.Equal("Wait", scene.CurrentName);
        scene.Step(20);
        Assert.Equal("Done", scene.CurrentName);
    }
}
