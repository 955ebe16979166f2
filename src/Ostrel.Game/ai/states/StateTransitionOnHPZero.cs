using Ostrel.Combat;

namespace Ostrel.AI.States;

/// <summary>Holds when the agent's hit points are used up (0 or below).</summary>
public class StateTransitionOnHPZero : StateTransition
{
    private bool _reportedMissing;

    public override bool CheckTransitionCondition(Agent agent)
    {
        var hp = agent.GetComponent<HPHolder>();
        if (hp != null) return hp.hp <= 0;
        if (!_reportedMissing)
        {
            _reportedMissing = true;
            World.Log.Error($"StateTransitionOnHPZero on '{SceneObject.HierarchyPath}': the agent '{agent.Name}' has no HPHolder; it never counts as down");
        }
        return false;
    }
}
