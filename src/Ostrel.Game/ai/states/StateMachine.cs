using Ostrel.AI.Behaviours;
using Ostrel.Engine;

namespace Ostrel.AI.States;

/// <summary>
/// A state made of states. A top-level machine is entered at creation and takes one step each
/// frame; a nested one is a state of its parent, restarted at <see cref="firstState"/> each time it
/// is entered and stepped by its parent. A top-level machine whose current state has nothing left
/// to step (an agent state with no transitions and no behaviour with work for its step, as a
/// fallen agent's last state) leaves the frame steps until it is entered again: its steps would
/// change nothing. Code that edits that state's lists, or sets <see cref="currentState"/>, in the
/// meantime enters the machine again for the change to be stepped.
/// </summary>
public sealed class StateMachine : State, IAuthoringStep, IAssembledContentValidation
{
    public const string NULL_STATE_NAME = "Null";
    public const int TRANSITION_LIMIT = 16;

    /// <summary>Driven by the frame loop; false for a machine nested as a state of another.</summary>
    public bool topLevel = true;
    /// <summary>The agent every transition condition is asked for (filled by <see cref="FindAgentInHierarchy"/>).</summary>
    public Agent agent = null!;
    public State firstState = null!;
    /// <summary>The current state; none until the machine is entered.</summary>
    [NonSerialized] public State? currentState;

    protected override void OnCreate()
    {
        base.OnCreate();
        // Not entered yet, unless a parent created before this machine has already entered it
        // (a nested machine as its parent's first state): clearing it then would lose that entry.
        if (!topLevel) return;
        // A file whose machine lost its agent (the authoring step was not run, or the line was
        // cut) takes the agent the step would have found; with none, the machine stays unentered.
        if (agent == null) FindAgentInHierarchy();
        if (agent == null)
        {
            Log.Error($"StateMachine on '{SceneObject.HierarchyPath}' has no agent on its object or above it: it does not run");
            return;
        }
        Enter(agent);
    }

    public override void Enter(Agent agent)
    {
        if (topLevel && Resting) Resting = false;
        base.Enter(agent);
        currentState = firstState;
        firstState.Enter(agent);
    }

    protected override void EachFrame()
    {
        if (topLevel && currentState != null)
        {
            Process(agent);
            if (currentState is AgentState idle && idle.HasNothingToStep()) Resting = true;
        }
        // A nested machine is stepped by its parent, never by the frame loop: it leaves the
        // frame steps (topLevel is designer data, fixed once play has started).
        else if (!topLevel) Resting = true;
    }

    /// <summary>
    /// One step: process the current state, then follow the transitions that hold, at most
    /// <see cref="TRANSITION_LIMIT"/> of them. A state entered here is first processed in the next step.
    /// </summary>
    public override void Process(Agent agent)
    {
        var current = currentState!;
        current.Process(agent);
        State? next = current.GetNextState(this.agent);
        int taken = 0;
        while (next != null && taken < TRANSITION_LIMIT)
        {
            currentState!.Exit(agent);
            next.Enter(agent);
            currentState = next;
            taken++;
            next = currentState.GetNextState(this.agent);
        }
        // A cycle of conditions that all hold: cut it here and carry on in the next step.
        if (next != null) World.Log.Error("MAX TRANSITIONS EXCEEDED!");
    }

    /// <summary>The name of the innermost current state, or <see cref="NULL_STATE_NAME"/>.</summary>
    public string GetCurrentStateName() => currentState == null ? NULL_STATE_NAME : currentState.GetStateName();

    public override string GetStateName() => GetCurrentStateName();

    private State? GetNextState() => currentState!.GetNextState(agent);

    /// <summary>Authoring step: <see cref="agent"/> becomes the nearest agent on this object or above it.</summary>
    public void FindAgentInHierarchy()
    {
        agent = SceneObject.GetComponentInParent<Agent>(includeInactive: true)!;
    }

    /// <summary>Fills an unset <see cref="agent"/>; one the designer has set is kept.</summary>
    public void RunAuthoringStep(AuthoringContext context)
    {
        if (agent != null) return;
        FindAgentInHierarchy();
        if (agent == null) context.Report("no agent on this object or above it; set 'agent' by hand");
    }

    public override void ValidateContent(List<string> problems)
    {
        base.ValidateContent(problems);
        if (firstState == null) problems.Add("firstState is not set: a machine needs the state it starts in");
        else if (firstState == this) problems.Add("firstState is the machine itself");
        else
        {
            // Entering follows first states down through nested machines; a loop would never end.
            var seen = new HashSet<State>(ReferenceEqualityComparer.Instance) { this };
            for (var s = firstState; s is StateMachine m; s = m.firstState)
            {
                if (!seen.Add(m)) { problems.Add($"firstState leads round in a loop through nested machines (back to '{m.SceneObject.Name}')"); break; }
            }
        }
    }

    /// <summary>What the machine's pieces need on its agent, once the agent has all its components.</summary>
    public void ValidateAssembled(AssembledContent content, List<string> problems)
    {
        if (agent != null && content.IsFinal(agent.SceneObject)) CheckRequirements(problems);
    }

    /// <summary>
    /// What the conditions and behaviours of this machine's states need on the agent: every state
    /// reachable from the first, with their conditions and behaviours and the children of those.
    /// A nested machine's own conditions are asked with this machine's agent; what lies inside it
    /// is checked by the nested machine against its own.
    /// </summary>
    private void CheckRequirements(List<string> problems)
    {
        var states = new HashSet<State>(ReferenceEqualityComparer.Instance);
        var users = new HashSet<Component>(ReferenceEqualityComparer.Instance);
        var pending = new Stack<State>();
        var conditions = new Stack<StateTransition>();
        var behaviours = new Stack<AgentBehaviour>();
        if (firstState != null && firstState != this) pending.Push(firstState);
        while (pending.Count > 0)
        {
            var state = pending.Pop();
            if (!states.Add(state)) continue;
            foreach (var t in state.Transitions)
            {
                if (t == null) continue;
                conditions.Push(t);
                if (t.destination is { } next && next != this) pending.Push(next);
            }
            if (state is AgentState agentState)
                foreach (var b in agentState.behaviours) if (b != null) behaviours.Push(b);
        }
        while (conditions.Count > 0)
        {
            var t = conditions.Pop();
            if (!users.Add(t)) continue;
            AgentRequirements.Check(t, agent, problems);
            foreach (var c in t.Children) if (c != null) conditions.Push(c);
        }
        while (behaviours.Count > 0)
        {
            var b = behaviours.Pop();
            if (!users.Add(b)) continue;
            AgentRequirements.Check(b, agent, problems);
            foreach (var c in b.Children) if (c != null) behaviours.Push(c);
        }
    }
}
