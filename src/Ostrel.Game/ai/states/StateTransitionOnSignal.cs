namespace Ostrel.AI.States;

/// <summary>
/// Holds once the agent's <see cref="SignalReceiver"/> has answered <see cref="expectedValue"/>
/// for <see cref="signalType"/> at every evaluation for <see cref="timeDelay"/> seconds of frame
/// time. The countdown advances by one frame step per evaluation; a mismatch starts it again.
/// </summary>
public class StateTransitionOnSignal : StateTransition
{
    public float timeDelay;
    public SignalType signalType;
    public bool expectedValue;
    [NonSerialized] public float timeLeft;
    private bool _reportedMissing;

    public override void OnStateEnter(Agent agent) => timeLeft = timeDelay;

    public override bool CheckTransitionCondition(Agent agent)
    {
        var receiver = agent.GetComponent<SignalReceiver>();
        if (receiver == null) ReportMissing(agent);
        bool on = receiver != null && receiver.IsSignalOn(signalType);
        if (on != expectedValue)
        {
            timeLeft = timeDelay;
            return false;
        }
        timeLeft -= Clock.DeltaTime;
        return timeLeft <= 0f;
    }

    private void ReportMissing(Agent agent)
    {
        if (_reportedMissing) return;
        _reportedMissing = true;
        World.Log.Error($"StateTransitionOnSignal on '{SceneObject.HierarchyPath}': the agent '{agent.Name}' has no SignalReceiver; it counts as receiving nothing");
    }
}
