using Ostrel.Combat;
using Ostrel.Engine;

namespace Ostrel.AI.States;

/// <summary>
/// Holds when no direct child of <see cref="hpHoldersParent"/> has hit points left; children
/// without an <see cref="HPHolder"/> are skipped, so a parent with none at all holds too.
/// </summary>
public sealed class StateTransitionOnAllHPZero : StateTransition
{
    public Transform? hpHoldersParent;

    public override bool CheckTransitionCondition(Agent agent)
    {
        var parent = hpHoldersParent!;
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var hp = parent.GetChild(i).SceneObject.GetComponent<HPHolder>();
            if (hp != null && hp.hp > 0) return false;
        }
        return true;
    }

    public override void ValidateContent(List<string> problems)
    {
        base.ValidateContent(problems);
        if (hpHoldersParent == null) problems.Add("hpHoldersParent is not set: the condition needs the parent of the hit points it watches");
    }
}
