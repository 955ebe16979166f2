using Ostrel.Engine;

namespace Ostrel.AI.States;

/// <summary>
/// A state of a machine. Its name is the name of its object. Its transitions are asked in list
/// order; the first one that holds decides where the machine goes.
/// </summary>
public class State : Component, IContentValidation
{
    [DesignerField] protected List<StateTransition> transitions = new();

    /// <summary>The creation step; machines and agent states run it first in theirs.</summary>
    protected override void OnCreate() { }

    public virtual void Enter(Agent agent)
    {
        var list = transitions;
        for (int i = 0; i < list.Count; i++) list[i].OnStateEnter(agent);
    }

    public virtual void Process(Agent agent) { }

    public virtual void Exit(Agent agent) { }

    /// <summary>
    /// The destination of the first transition whose condition holds (which may be none), or
    /// none when no condition holds. Transitions after the first that holds are not asked.
    /// </summary>
    public virtual State? GetNextState(Agent agent)
    {
        var list = transitions;
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i];
            if (t.CheckTransitionCondition(agent)) return t.destination;
        }
        return null;
    }

    public virtual string GetStateName() => SceneObject.Name;

    /// <summary>Authoring: appends the transition unless the list already holds it.</summary>
    public void AddIfNotInTransitions(StateTransition stateTransition)
    {
        if (!transitions.Contains(stateTransition)) transitions.Add(stateTransition);
    }

    /// <summary>Checks the designer data after loading: every list entry must be set.</summary>
    public virtual void ValidateContent(List<string> problems)
    {
        for (int i = 0; i < transitions.Count; i++)
            if (transitions[i] == null) problems.Add($"transitions entry {i} is empty");
    }

    /// <summary>The transitions in evaluation order (for tools and checks).</summary>
    public IReadOnlyList<StateTransition> Transitions => transitions;
}
