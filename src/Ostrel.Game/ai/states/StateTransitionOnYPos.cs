namespace Ostrel.AI.States;

/// <summary>Holds while the agent is below a height (strictly).</summary>
public sealed class StateTransitionOnYPos : StateTransition
{
    public float yLimit = -1f;

    public override bool CheckTransitionCondition(Agent agent) => agent.Position.y < yLimit;
}
