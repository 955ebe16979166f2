/*
 * Checks the frame-by-frame arithmetic of MoveToDest and of SeekToTarget, which sets the
 * destination from a target first. Build puts one behaviour into a single state of an AgentScene;
 * each test then starts the scene, steps it and compares positions with values worked out by hand
 * at 60 frames per second.
 */
using Ostrel.AI;
using Ostrel.AI.Behaviours;
using Ostrel.AI.States;

namespace Ostrel.Game.Tests.AI.Behaviours;

public class MoveToDestTests
{
    /// <summary>
    /// The destination is set before the caller starts the scene, so the first step already has
    /// somewhere to go.
    /// </summary>
    private static (AgentScene Scene, T Move) Build<T>(Vec3 destination) where T : MoveToDest, new()
    {
        var scene = new AgentScene();
        var state = scene.AddState<AgentState>("Move");
        var move = AgentScene.AddBehaviour<T>(state);
        scene.Agent.Destination = destination;
        return (scene, move);
    }

    [Fact]
    public void Moves_its_speed_times_the_frame_step_each_frame()
    {
        var (scene, _) = Build<MoveToDest>(new Vec3(3, 4, 0));
        using var _s = scene.Start();
        scene.Step();
        Assert.Equal(1f / 60f, scene.Agent.Position.Length, 5);
        // The way (3, 4, 0) is 5 long, so x holds 3/5 of the distance moved.
        Assert.Equal(0.6f, scene.Agent.Position.x / scene.Agent.Position.Length, 4);
    }

    [Theory]
    [InlineData(0.012f, 0.012f)] // one step is longer than the way left: lands on the destination itself
    [InlineData(0.01f, 0f)]      // at the tolerance: stays put
    [InlineData(0.004f, 0f)]
    public void Lands_exactly_and_stays_put_within_the_tolerance(float distance, float expectedX)
    {
        var (scene, _) = Build<MoveToDest>(new Vec3(distance, 0, 0));
        using var _s = scene.Start();
        scene.Step(3);
        Assert.Equal(new Vec3(expectedX, 0, 0), scene.Agent.Position);
    }

    [Fact]
    public void XzOnly_keeps_the_height()
    {
        var (scene, move) = Build<MoveToDest>(new Vec3(0.5f, 9, 0));
        move.xzOnly = true;
        // 60 units per second is one whole unit per frame, more than the 0.5 left, so a single
        // step arrives.
        move.speed = 60f;
        using var _s = scene.Start();
        scene.Step();
        Assert.Equal(new Vec3(0.5f, 0, 0), scene.Agent.Position);
        scene.Agent.Destination = new Vec3(0.5f, -9, 0.005f); // within tolerance seen from above
        scene.Step();
        Assert.Equal(new Vec3(0.5f, 0, 0), scene.Agent.Position);
    }

    [Fact]
    public void Seeking_follows_the_target_each_frame()
    {
        var (scene, move) = Build<SeekToTarget>(Vec3.Zero);
        move.speed = 6f;
        var target = scene.World.CreateObject("Target");
        target.Transform.Position = new Vec3(0, 0, 5);
        scene.Root.AddComponent<TargetHolder>().target = target;
        using var _s = scene.Start();
        scene.Step();
        Assert.Equal(new Vec3(0, 0, 5), scene.Agent.Destination);
        // The target is read before the move within the same step: 6 units per second gives 0.1 in
        // the first frame.
        Assert.Equal(0.1f, scene.Agent.Position.z, 5);
        // Now only 0.05 away from the agent at (0, 0, 0.1), less than one step, so it lands
        // exactly.
        target.Transform.Position = new Vec3(0.05f, 0, 0.1f);
        scene.Step();
        Assert.Equal(new Vec3(0.05f, 0, 0.1f), scene.Agent.Position);
    }
}
