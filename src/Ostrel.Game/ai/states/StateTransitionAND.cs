namespace Ostrel.AI.States;

/// <summary>
/// Holds when every child holds; asks them in order and stops at the first that does not. False without children.
/// Children are not reset when the owning state is entered, and their destinations are ignored.
/// </summary>
public sealed class StateTransitionAND : StateTransition
{
    public StateTransition[] transitions = Array.Empty<StateTransition>();

    public override bool CheckTransitionCondition(Agent agent)
    {
        var list = transitions;
        if (list.Length == 0) return false;
        for (int i = 0; i < list.Length; i++)
            if (!list[i].CheckTransitionCondition(agent)) return false;
        return true;
    }

    public override void ValidateContent(List<string> problems)
    {
        for (int i = 0; i < transitions.Length; i++)
            if (transitions[i] == null) problems.Add($"transitions entry {i} is empty");
        base.ValidateContent(problems);
    }

    public override IReadOnlyList<StateTransition?> Children => transitions;
}
