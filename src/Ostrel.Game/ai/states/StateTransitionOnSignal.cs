using Ostrel.Engine;

namespace Ostrel.AI.States;

/// <summary>
/// Holds once the agent's <see cref="SignalReceiver"/> has answered <see cref="expectedValue"/>
/// for <see cref="signalType"/> at every evaluation for <see cref="timeDelay"/> seconds of frame
/// time. The countdown advances by one frame step per evaluation; a mismatch starts it again.
/// </summary>
[RequiresOnAgent(typeof(SignalReceiver))]
public sealed class StateTransitionOnSignal : StateTransition
{
    public float timeDelay;
    public SignalType signalType;
    public bool expectedValue;
    [NonSerialized] public double timeLeft;

    public override void OnStateEnter(Agent agent) => timeLeft = timeDelay;

    public override bool CheckTransitionCondition(Agent agent)
    {
        var receiver = Required(agent.Signals, agent, "it counts as receiving nothing");
        bool on = receiver != null && receiver.IsSignalOn(signalType);
        if (on != expectedValue)
        {
            timeLeft = timeDelay;
            return false;
        }
        timeLeft -= agent.World.Clock.DeltaTime;
        return Clock.RunOut(timeLeft);
    }
}
