using Ostrel.Engine;

namespace Ostrel.AI.States;

/// <summary>
/// A way out of a state: a condition, asked in each step of the machine while its state is
/// current, and the state to go to when it holds. Conditions read the clock of their agent's
/// world (the same world): the agent's object is at hand in every step, their own objects are not.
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

    /// <summary>
    /// Checks the designer data after loading; conditions that must name something say so here
    /// (and call this too: it finds a composite that contains itself).
    /// </summary>
    public virtual void ValidateContent(List<string> problems)
    {
        if (ConditionCycles.Contains(this)) problems.Add("the condition contains itself, through its children");
    }

    /// <summary>
    /// The conditions this one asks in turn (composites: and, or, not); none for a plain
    /// condition. Content checks walk conditions through this alone.
    /// </summary>
    public virtual IReadOnlyList<StateTransition?> Children => Array.Empty<StateTransition?>();

    private MissingReport _missing;

    /// <summary>
    /// The agent's <typeparamref name="T"/>, which the condition declares with
    /// <see cref="RequiresOnAgentAttribute"/>; when there is none, says so once in the log, with
    /// what that means for the condition (<paramref name="meaning"/>), and gives null.
    /// </summary>
    protected T? Required<T>(Agent agent, string meaning) where T : Component
    {
        var found = agent.GetComponent<T>();
        if (found == null) _missing.Once(this, agent, typeof(T).Name, meaning);
        return found;
    }

    /// <summary>
    /// <paramref name="found"/>, one of the agent's own components as the agent keeps it (see
    /// <see cref="Agent.HitPoints"/>); when there is none, says so once, as the other form does.
    /// </summary>
    protected T? Required<T>(T? found, Agent agent, string meaning) where T : Component
    {
        if (found == null) _missing.Once(this, agent, typeof(T).Name, meaning);
        return found;
    }
}
