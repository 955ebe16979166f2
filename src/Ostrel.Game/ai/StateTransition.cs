using Ostrel.Engine;

namespace Ostrel.AI.States;

/// <summary>
/// A way out of a state: a condition, asked in each step of the machine while its state is
/// current, and the state to go to when it holds.
/// </summary>
public abstract class StateTransition : Component, IContentValidation
{
    [DesignerField] private State? _destination;

    /// <summary>Where the machine goes when the condition holds; none keeps it where it is for that step.</summary>
    public State? destination
    {
        get => _destination;
        set => _destination = value; // for authoring code; play only reads it
    }

    /// <summary>The owning state was entered: reset timers and counters.</summary>
    public virtual void OnStateEnter(Agent agent) { }

    /// <summary>Whether the transition is to be taken now.</summary>
    public abstract bool CheckTransitionCondition(Agent agent);

    /// <summary>Checks the designer data after loading; conditions that must name something say so here.</summary>
    public virtual void ValidateContent(List<string> problems) { }
}
