using System.Collections.Concurrent;
using Ostrel.AI.Behaviours;
using Ostrel.Engine;

namespace Ostrel.AI.States;

/// <summary>
/// A state that runs behaviours while it is current, and may set the agent's animation state
/// and navigation stop flag when it is entered.
/// </summary>
public sealed class AgentState : State, IReadyAhead
{
    public List<AgentBehaviour> behaviours = new();
    public bool setAnimState;
    public int animStateValue;
    public bool setNavMeshStopped;
    public bool navMeshStoppedValue;

    // The behaviours as last seen, each with whether it has a step of its own to process: many
    // (setting a target or a path, switching objects, stopping a body) work only on start and
    // stop, and a crowd's states would otherwise visit each of them every frame.
    private Seen[] _seen = Array.Empty<Seen>();
    private static readonly ConcurrentDictionary<Type, bool> s_processes = new();

    private readonly struct Seen(AgentBehaviour behaviour, bool processes)
    {
        public readonly AgentBehaviour Behaviour = behaviour;
        public readonly bool Processes = processes;
    }

    protected override void OnCreate() => base.OnCreate();

    // Seen before play, so that a state first entered in play makes nothing then.
    protected override void BeforeFirstFrame() => GetReady(World);

    /// <summary>Sees the behaviours now: a copy made ahead (a pooled bomb's states) then makes nothing at its first run.</summary>
    public void GetReady(World world)
    {
        if (behaviours != null && !SameAsSeen(behaviours)) See(behaviours);
    }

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
        var seen = _seen;
        if (seen.Length != list.Count) seen = See(list);
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            // The list is designer data that code may edit: a change is seen at its first step.
            if (i >= seen.Length || !ReferenceEquals(b, seen[i].Behaviour)) seen = See(list);
            if (!seen[i].Processes) continue;
            if (b.ObjectActiveSelf) b.Process(agent);
        }
    }

    private bool SameAsSeen(List<AgentBehaviour> list)
    {
        var seen = _seen;
        if (seen.Length != list.Count) return false;
        for (int i = 0; i < seen.Length; i++)
            if (!ReferenceEquals(seen[i].Behaviour, list[i])) return false;
        return true;
    }

    private Seen[] See(List<AgentBehaviour> list)
    {
        var seen = new Seen[list.Count];
        // An empty entry is processed as before: it fails there, as a content check says it would.
        for (int i = 0; i < seen.Length; i++) seen[i] = new Seen(list[i], list[i] == null || HasOwnProcess(list[i].GetType()));
        return _seen = seen;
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
