using System.Collections.Concurrent;
using Ostrel.AI.Behaviours;

namespace Ostrel.AI.States;

/// <summary>
/// A state that runs behaviours while it is current, and may set the agent's animation state
/// and navigation stop flag when it is entered.
/// </summary>
public sealed class AgentState : State
{
    public List<AgentBehaviour> behaviours = new();
    public bool setAnimState;
    public int animStateValue;
    public bool setNavMeshStopped;
    public bool navMeshStoppedValue;

    // The behaviours as last seen, and which of them have a step of their own to process: many
    // (setting a target or a path, switching objects, stopping a body) work only on start and
    // stop, and a crowd's states would otherwise visit each of them, and its object, every frame.
    private AgentBehaviour[] _seen = Array.Empty<AgentBehaviour>();
    private bool[] _processes = Array.Empty<bool>();
    private static readonly ConcurrentDictionary<Type, bool> s_processes = new();

    protected override void OnCreate() => base.OnCreate();

    public override void Enter(Agent agent)
    {
        base.Enter(agent);
        if (setAnimState) agent.SetAnimationState(animStateValue);
        if (setNavMeshStopped) agent.SetNavMeshAgentStopped(navMeshStoppedValue);
        var list = behaviours;
        for (int i = 0; i < list.Count; i++) list[i].StartRunning(agent);
    }

    /// <summary>Processes the behaviours whose own objects are switched on (their parents' flags do not matter).</summary>
    public override void Process(Agent agent)
    {
        var list = behaviours;
        if (!SameAsSeen(list)) See(list);
        var processes = _processes;
        for (int i = 0; i < list.Count; i++)
        {
            if (!processes[i]) continue;
            var b = list[i];
            if (b.ObjectActiveSelf) b.Process(agent);
        }
    }

    private bool SameAsSeen(List<AgentBehaviour> list)
    {
        var seen = _seen;
        if (seen.Length != list.Count) return false;
        for (int i = 0; i < seen.Length; i++)
            if (!ReferenceEquals(seen[i], list[i])) return false;
        return true;
    }

    private void See(List<AgentBehaviour> list)
    {
        _seen = list.ToArray();
        _processes = new bool[_seen.Length];
        // An empty entry is processed as before: it fails there, as a content check says it would.
        for (int i = 0; i < _seen.Length; i++) _processes[i] = _seen[i] == null || HasOwnProcess(_seen[i].GetType());
    }

    private static bool HasOwnProcess(Type type) => s_processes.GetOrAdd(type, static t =>
        t.GetMethod(nameof(AgentBehaviour.Process), [typeof(Agent)])!.DeclaringType != typeof(AgentBehaviour));

    public override void ValidateContent(List<string> problems)
    {
        base.ValidateContent(problems);
        for (int i = 0; i < behaviours.Count; i++)
            if (behaviours[i] == null) problems.Add($"behaviours entry {i} is empty");
    }

    public override void Exit(Agent agent)
    {
        var list = behaviours;
        for (int i = 0; i < list.Count; i++) list[i].StopRunning();
    }
}
