using Ostrel.AI;
using Ostrel.AI.Behaviours;
using Ostrel.AI.States;
using Ostrel.Engine;

namespace Ostrel.Game.Tests.AI;

/// <summary>
/// Builds an agent with a machine as a detached tree (so that nothing runs while it is wired)
/// and makes it live with <see cref="Start"/>.
/// </summary>
internal sealed class AgentScene : IDisposable
{
    public const float FRAME = 1f / 60f;

    public readonly World World;
    public readonly SceneObject Root;
    public readonly Agent Agent;
    public readonly StateMachine Machine;

    public AgentScene(string agentName = "Agent")
    {
        World = new World(seed: 3);
        World.Log.ToConsole = false;
        Root = new SceneObject(agentName);
        Agent = Root.AddComponent<Agent>();
        Machine = Child(Root, "AI").AddComponent<StateMachine>();
        Machine.FindAgentInHierarchy();
    }

    public static SceneObject Child(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, keepWorldPose: false);
        return o;
    }

    /// <summary>A state of kind T on a new object named <paramref name="name"/> under <paramref name="machine"/>.</summary>
    public static T AddState<T>(StateMachine machine, string name) where T : State, new()
    {
        var s = Child(machine.SceneObject, name).AddComponent<T>();
        if (s is StateMachine nested)
        {
            nested.topLevel = false;
            nested.FindAgentInHierarchy();
        }
        if (machine.firstState == null) machine.firstState = s;
        return s;
    }

    public T AddState<T>(string name) where T : State, new() => AddState<T>(Machine, name);

    /// <summary>A transition of kind T on the state's object, appended to its list.</summary>
    public static T AddTransition<T>(State from, State? to) where T : StateTransition, new()
    {
        var t = from.SceneObject.AddComponent<T>();
        t.destination = to;
        from.AddIfNotInTransitions(t);
        return t;
    }

    /// <summary>A behaviour of kind T on its own object under the state, appended to its list.</summary>
    public static T AddBehaviour<T>(AgentState state, string name = "Behaviour") where T : AgentBehaviour, new()
    {
        var b = Child(state.SceneObject, name).AddComponent<T>();
        state.behaviours.Add(b);
        return b;
    }

    public AgentScene Start()
    {
        World.Adopt(Root);
        return this;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) World.Step(FRAME);
    }

    public string CurrentName => Machine.GetCurrentStateName();

    public void Dispose() => World.Dispose();
}

/// <summary>A condition whose answer the test sets, counting how often it is asked and reset.</summary>
internal sealed class FixedCondition : StateTransition
{
    public bool value;
    public int evaluations;
    public int entries;

    public override void OnStateEnter(Agent agent) => entries++;

    public override bool CheckTransitionCondition(Agent agent)
    {
        evaluations++;
        return value;
    }
}

/// <summary>A behaviour that writes its calls into a shared journal.</summary>
internal sealed class JournalBehaviour : AgentBehaviour
{
    public List<string> journal = new();
    public Status status = Status.RUNNING;
    public int processed;

    public override Status GetStatus() => status;
    public override void StartRunning(Agent agent) => journal.Add(Name + ":start");
    public override void StopRunning() => journal.Add(Name + ":stop");
    public override void Process(Agent agent)
    {
        processed++;
        journal.Add(Name + ":process");
    }
}
