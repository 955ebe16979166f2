/*
 * Measures that a running state allocates no memory once it has settled. RaiseAndCircleForTest
 * supplies fresh work in each step by raising a channel and moving both target and agent, while a
 * sequence, facing behaviours, a destination setter and four transition conditions run beside it.
 * The test warms the scene up, measures, and then confirms that the work really took place.
 */
using Ostrel.AI;
using Ostrel.AI.Behaviours;
using Ostrel.AI.States;
using Ostrel.GameEvents;

namespace Ostrel.Game.Tests.AI.Behaviours;

/// <summary>Raises its channel and walks the agent's target round a circle, each step.</summary>
public sealed class RaiseAndCircleForTest : AgentBehaviour
{
    /// <summary>
    /// Must be set before the state is processed; Process raises it without a null check.
    /// </summary>
    public GameEvent? channel;
    /// <summary>
    /// In radians, growing by 2 per second; at 0 the target stands at (0, 0, 5), where the test
    /// first places it.
    /// </summary>
    public float angle;

    public override void Process(Agent agent)
    {
        channel!.Raise();
        angle += 2f * Clock.DeltaTime;
        var target = agent.GetComponent<TargetHolder>()!.target!;
        target.Transform.Position = new Vec3(5f * MathF.Sin(angle), 0, 5f * MathF.Cos(angle));
        // Keeps the agent moving, so that the behaviour facing the move direction has a movement
        // to follow.
        agent.Position += new Vec3(0.01f, 0, 0);
    }
}

public class AllocationTests
{
    [Fact]
    public void Steady_frames_of_sequences_facing_setters_channels_and_world_conditions_allocate_nothing()
    {
        using var rig = new BehaviourRig();
        var o = rig.Agent.SceneObject;
        o.AddComponent<GroundedChecker>();
        o.AddComponent<AnalogInputReceiver>();
        o.AddComponent<InputReceiver>();
        o.AddComponent<StageHolder>();

        var channel = new GameEvent();
        int heard = 0;
        var listener = rig.World.CreateObject("Listener").AddComponent<GameEventListener>();
        // Switched off while the channel is filled in, so that the listener is enabled with its
        // gameEvent already set.
        listener.Enabled = false;
        listener.gameEvent = channel;
        listener.eventResponse.AddListener(() => heard++);
        listener.Enabled = true;

        var sequence = rig.Add<SequenceBehaviour>("Sequence");
        var wait = AgentScene.Child(sequence.SceneObject, "Wait").AddComponent<DoEventBehaviour>();
        wait.timeUntilFinish = 0.2f;
        var face = AgentScene.Child(sequence.SceneObject, "Face").AddComponent<FaceTargetBehaviour>();
        sequence.list = new AgentBehaviour[] { wait, face };
        rig.Add<FaceMoveDirBehaviour>("FaceMove").rotationSpeed = 30f;
        rig.Add<SetDestToTargetPos>("Follow");
        rig.Add<RaiseAndCircleForTest>("Raise").channel = channel;
        rig.Target(new Vec3(0, 0, 5));

        // None of these conditions may come true, since leaving Work would end the load being
        // measured; the agent hangs in the air to keep the ground check false.
        AgentScene.AddTransition<StateTransitionOnGameOver>(rig.Work, rig.Rest);
        AgentScene.AddTransition<StateTransitionOnGroundCheck>(rig.Work, rig.Rest).expectedValue = true;
        AgentScene.AddTransition<StateTransitionOnAnalogInput>(rig.Work, rig.Rest).greaterThan = true;
        AgentScene.AddTransition<StateTransitionOnDragInput>(rig.Work, rig.Rest);
        rig.Agent.Position = new Vec3(0, 5, 0); // in the air, over nothing
        rig.Start();
        rig.Step(30);
        // The wait of 0.2 s is over well within 30 steps, so the sequence has moved on to facing
        // the target before measuring starts.
        Assert.Equal(1, sequence.current);

        int steps = 30;
        // The delegate adds to steps itself, which keeps the total right however many times it is
        // called.
        long allocated = Allocations.SteadyBytes(() => { rig.Step(120); steps += 120; });

        Assert.Equal("Work", rig.Scene.CurrentName);
        // One event heard per step proves that the channel was delivering throughout, so a result
        // of zero bytes does not come from an idle scene.
        Assert.Equal(steps, heard);
        Assert.Empty(rig.Errors());
        Assert.Equal(0, allocated);
    }
}
