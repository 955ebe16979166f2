namespace Ostrel.AI.States;

/// <summary>Holds once per raising of the agent's <see cref="Trigger"/>: each evaluation reads the flag and clears it.</summary>
public class StateTransitionOnTrigger : StateTransition
{
    public override bool CheckTransitionCondition(Agent agent)
    {
        var trigger = agent.GetComponent<Trigger>()!;
        bool value = trigger.triggerValue;
        trigger.ConsumeTrigger();
        return value;
    }
}
