namespace Ostrel.AI.States;

/// <summary>Holds when its child does not. The child is not reset when the owning state is entered.</summary>
public sealed class StateTransitionNEGATE : StateTransition
{
    public StateTransition transition = null!;

    public override bool CheckTransitionCondition(Agent agent) => !transition.CheckTransitionCondition(agent);

    public override void ValidateContent(List<string> problems)
    {
        if (transition == null) problems.Add("transition is not set: nothing to negate");
        base.ValidateContent(problems);
    }

    public override IReadOnlyList<StateTransition?> Children => new[] { transition };
}
