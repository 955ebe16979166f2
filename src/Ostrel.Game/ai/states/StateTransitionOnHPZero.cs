using Ostrel.Combat;

namespace Ostrel.AI.States;

/// <summary>Holds when the agent's hit points are used up (0 or below).</summary>
[RequiresOnAgent(typeof(HPHolder))]
public sealed class StateTransitionOnHPZero : StateTransition
{
    public override bool CheckTransitionCondition(Agent agent)
    {
        var hp = Required(agent.HitPoints, agent, "it never counts as down");
        return hp != null && hp.hp <= 0;
    }
}
