using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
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
    // stop, and a crowd's states would otherwise visit each of them every frame. The first few
    // are kept in the state itself, which each step reads anyway; a longer list keeps the rest in
    // an array.
    private const int SEEN_INLINE = 4;
    private SeenInline _firstSeen;
    private Seen[] _moreSeen = Array.Empty<Seen>();
    private int _seenCount;
    private static readonly ConcurrentDictionary<Type, bool> s_processes = new();

    private readonly struct Seen(AgentBehaviour behaviour, bool hasStep, bool processes)
    {
        public readonly AgentBehaviour Behaviour = behaviour;
        /// <summary>Its class has a step of its own.</summary>
        public readonly bool HasStep = hasStep;
        /// <summary>It has a step of its own, and had work for it when last asked.</summary>
        public readonly bool Processes = processes;
    }

    [InlineArray(SEEN_INLINE)]
    private struct SeenInline
    {
        private Seen _entry;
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
        // Each run asks again which behaviours have work for their step (see AgentBehaviour.HasStepWork).
        See(list);
    }

    /// <summary>Processes the behaviours whose own objects are switched on (their parents' flags do not matter).</summary>
    public override void Process(Agent agent)
    {
        var list = behaviours;
        if (_seenCount != list.Count) See(list);
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            // The list is designer data that code may edit: a change is seen at its first step.
            if (i >= _seenCount || !ReferenceEquals(b, SeenAt(i).Behaviour)) See(list);
            if (!SeenAt(i).Processes) continue;
            if (b.ObjectActiveSelf) b.Process(agent);
        }
    }

    /// <summary>
    /// No transitions to ask and no behaviour to process (as of the step just taken): a step of
    /// this state changes nothing until its lists or its behaviours' work change.
    /// </summary>
    internal bool HasNothingToStep()
    {
        if (transitions.Count != 0 || _seenCount != behaviours.Count) return false;
        for (int i = 0; i < _seenCount; i++)
            if (SeenAt(i).Processes) return false;
        return true;
    }

    private ref Seen SeenAt(int i) => ref i < SEEN_INLINE ? ref _firstSeen[i] : ref _moreSeen[i - SEEN_INLINE];

    private bool SameAsSeen(List<AgentBehaviour> list)
    {
        if (_seenCount != list.Count) return false;
        for (int i = 0; i < _seenCount; i++)
            if (!ReferenceEquals(SeenAt(i).Behaviour, list[i])) return false;
        return true;
    }

    private void See(List<AgentBehaviour> list)
    {
        int n = list.Count;
        int more = Math.Max(0, n - SEEN_INLINE);
        bool kept = _moreSeen.Length == more;
        if (!kept) _moreSeen = more == 0 ? Array.Empty<Seen>() : new Seen[more];
        int before = _seenCount;
        _seenCount = n;
        // An empty entry is processed as before: it fails there, as a content check says it would.
        for (int i = 0; i < n; i++)
        {
            var b = list[i];
            if (b == null) { SeenAt(i) = new Seen(b!, true, true); continue; }
            // The same behaviour in the same place (each entry of a state asks again): its class is known.
            ref Seen was = ref SeenAt(i);
            bool hasStep = i < before && (i < SEEN_INLINE || kept) && ReferenceEquals(was.Behaviour, b) ? was.HasStep : HasOwnProcess(b.GetType());
            was = new Seen(b, hasStep, hasStep && b.HasStepWork);
        }
        // Entries past the end hold nothing, so that a behaviour taken off the list is not kept alive here.
        for (int i = n; i < SEEN_INLINE; i++) _firstSeen[i] = default;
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
