using Ostrel.Engine;

namespace Ostrel.AI.Behaviours;

/// <summary>
/// Work that an agent state runs: started when the state is entered, processed in each step of
/// the machine while the state is current (and the behaviour's object is switched on), stopped
/// when the state is left. Behaviours read the clock of their agent's world (the same world): the
/// agent's object is at hand in every step, their own objects are not.
/// </summary>
public abstract class AgentBehaviour : Component
{
    public enum Status
    {
        INVALID = 0,
        RUNNING = 1,
        SUCCESS = 2,
        FAILURE = 3,
    }

    public virtual Status GetStatus() => Status.RUNNING;

    /// <summary>
    /// The owning state was entered. A top-level machine enters its first state at its own
    /// creation, which comes before the creation of the objects below it: in that first state this
    /// call can precede this behaviour's own creation step.
    /// </summary>
    public virtual void StartRunning(Agent agent) { }

    public virtual void StopRunning() { }

    public virtual void Process(Agent agent) { }

    /// <summary>
    /// Whether <see cref="Process"/> has anything to do in the run now going; its state asks when
    /// it is entered (after the start) and when its list of behaviours changes, and does not
    /// process a behaviour that answers no until it asks again. For a behaviour whose step, with
    /// its present settings, only keeps a count that nothing reads.
    /// </summary>
    public virtual bool HasStepWork => true;

    /// <summary>The behaviours this one runs in turn (a sequence's members); none for a plain behaviour.</summary>
    public virtual IReadOnlyList<AgentBehaviour?> Children => Array.Empty<AgentBehaviour?>();

    private MissingReport _missing;

    /// <summary>
    /// The agent's <typeparamref name="T"/>, which the behaviour declares with
    /// <see cref="RequiresOnAgentAttribute"/>; when there is none, says so once in the log, with
    /// what that means for the behaviour (<paramref name="meaning"/>), and gives null.
    /// </summary>
    protected T? Required<T>(Agent agent, string meaning) where T : Component
    {
        var found = agent.GetComponent<T>();
        if (found == null) ReportMissing(agent, typeof(T).Name, meaning);
        return found;
    }

    /// <summary>
    /// <paramref name="found"/>, one of the agent's own components as the agent keeps it (see
    /// <see cref="Agent.HitPoints"/>); when there is none, says so once, as the other form does.
    /// </summary>
    protected T? Required<T>(T? found, Agent agent, string meaning) where T : Component
    {
        if (found == null) ReportMissing(agent, typeof(T).Name, meaning);
        return found;
    }

    /// <summary>Says once in the log that the agent lacks <paramref name="missing"/>, and what that means.</summary>
    protected void ReportMissing(Agent agent, string missing, string meaning) => _missing.Once(this, agent, missing, meaning);
}
