/*
 * Checks the conditions that react to player input, a drag event and a stick deflection, on a rig
 * whose agent moves from Work to Rest. The drag condition listens to the receiver's event and
 * keeps a flag that entering the state clears; the stick condition compares the last reported
 * magnitude with a threshold. Receivers and transitions are added before rig.Start, and input is
 * then fed by calling the receivers directly.
 */
using Ostrel.AI.States;
using Ostrel.Game.Tests.AI.Behaviours;

namespace Ostrel.Game.Tests.AI.States;

public class InputConditionTests
{
    [Fact]
    public void A_drag_after_three_entries_fires_once_with_a_single_subscription_and_drags_between_entries_are_cleared()
    {
        using var rig = new BehaviourRig();
        var receiver = rig.Agent.SceneObject.AddComponent<InputReceiver>();
        var onDrag = AgentScene.AddTransition<StateTransitionOnDragInput>(rig.Work, rig.Rest);
        rig.Start();
        rig.Leave();
        rig.Return();
        rig.Leave();
        rig.Return();
        // Start and two returns make three entries into Work. Subscribing on each entry would
        // leave three listeners here.
        Assert.Equal(1, receiver.onDrag.RuntimeListenerCount);
        rig.Step(3);
        Assert.Equal("Work", rig.Scene.CurrentName);

        receiver.OnDrag(new Vec2(0, 0)); // even a drag of no length
        rig.Step();
        Assert.Equal("Rest", rig.Scene.CurrentName);

        // The listener stays subscribed while Rest is current, so the flag is set even now. If
        // entry did not clear it, this old drag would throw the agent out of Work right after
        // Return.
        receiver.OnDrag(new Vec2(2, 1)); // while the state is not current: kept until the next entry
        Assert.True(onDrag.inputReceived);
        rig.Return();
        Assert.False(onDrag.inputReceived);
        rig.Step(3);
        Assert.Equal("Work", rig.Scene.CurrentName);
    }

    [Fact]
    public void A_destroyed_drag_condition_leaves_the_receiver()
    {
        using var rig = new BehaviourRig();
        var receiver = rig.Agent.SceneObject.AddComponent<InputReceiver>();
        var onDrag = AgentScene.AddTransition<StateTransitionOnDragInput>(rig.Work, rig.Rest);
        rig.Start();
        // Shows that the condition did subscribe, so the zero below means that it was removed.
        Assert.Equal(1, receiver.onDrag.RuntimeListenerCount);
        rig.World.Destroy(onDrag);
        rig.Step();
        Assert.Equal(0, receiver.onDrag.RuntimeListenerCount);
    }

    /// <summary>
    /// Equality belongs to the "not greater" side: 0.5 against 0.5 holds with greaterThan false and
    /// fails with true.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, false, true)]  // at the threshold
    [InlineData(0.5f, 0.5f, true, false)]
    [InlineData(0.51f, 0.5f, true, true)]
    [InlineData(0.51f, 0.5f, false, false)]
    [InlineData(0f, 0.2f, false, true)]
    public void The_stick_condition_compares_the_deflection_with_its_threshold(float magnitude, float threshold, bool greaterThan, bool expected)
    {
        using var rig = new BehaviourRig();
        var stick = rig.Agent.SceneObject.AddComponent<AnalogInputReceiver>();
        var condition = AgentScene.AddTransition<StateTransitionOnAnalogInput>(rig.Work, rig.Rest);
        condition.magnitudeThreshold = threshold;
        condition.greaterThan = greaterThan;
        rig.Start();
        // The direction is the same in all rows, even at magnitude 0, so only the magnitude can
        // change the answer.
        stick.OnAnalogInput(magnitude, new Vec2(1, 0));
        // Asked directly first, then through the machine, which must act on the same answer within
        // one frame.
        Assert.Equal(expected, condition.CheckTransitionCondition(rig.Agent));
        rig.Step();
        Assert.Equal(expected ? "Rest" : "Work", rig.Scene.CurrentName);
    }
}
