using Ostrel.AI.Behaviours;

namespace Ostrel.AI.States;

/// <summary>Holds once a behaviour reports that it has finished, with or without success.</summary>
public sealed class StateTransitionOnBehaviourComplete : StateTransition
{
    public AgentBehaviour behaviour = null!;

    public override bool CheckTransitionCondition(Agent agent)
    {
        var status = behaviour.GetStatus();
        return status == AgentBehaviour.Status.SUCCESS || status == AgentBehaviour.Status.FAILURE;
    }

    public override void ValidateContent(List<string> problems)
    {
        if (behaviour == null) problems.Add("behaviour is not set: nothing to wait for");
    }
}
