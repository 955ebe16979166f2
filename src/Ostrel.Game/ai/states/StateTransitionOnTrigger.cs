namespace Ostrel.AI.States;

/// <summary>
/// Holds once per raising of the agent's <see cref="Trigger"/>: each evaluation reads the flag
/// and clears it. Never holds for an agent without one.
/// </summary>
[RequiresOnAgent(typeof(Trigger))]
public sealed class StateTransitionOnTrigger : StateTransition
{
    public override bool CheckTransitionCondition(Agent agent)
    {
        var trigger = Required<Trigger>(agent, "it never holds");
        if (trigger == null) return false;
        bool value = trigger.triggerValue;
        trigger.ConsumeTrigger();
        return value;
    }
}
