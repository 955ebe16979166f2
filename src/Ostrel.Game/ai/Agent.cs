using System.Runtime.CompilerServices;
using Ostrel.Combat;
using Ostrel.Engine;
using Ostrel.GuardSquad;

namespace Ostrel.AI;

/// <summary>
/// The handle that states, transitions and behaviours receive: where the agent is meant to go,
/// and the transform, animation controller and navigation agent that the AI drives.
/// </summary>
public sealed class Agent : Component
{
    /// <summary>The agent's animation controller; may be empty.</summary>
    public AnimationController? animator;
    /// <summary>The integer parameter of <see cref="animator"/> that carries the animation state.</summary>
    public string animationStateParamName = "state";
    /// <summary>The agent's navigation agent; may be empty.</summary>
    public NavigationAgent? navMeshAgent;
    /// <summary>Where the agent is meant to go.</summary>
    public Vec3 destination;

    public Vec3 Destination
    {
        get => destination;
        set => destination = value;
    }

    /// <summary>The world position of the agent's transform; writing it moves the transform.</summary>
    public Vec3 Position
    {
        get => Transform.Position;
        set => Transform.Position = value;
    }

    /// <summary>The physics body on the agent's own object; null without one.</summary>
    public PhysicsBody? Rigidbody => Find(ref _body);

    // The components of the agent's own object that its machine's conditions and behaviours, and
    // other agents' perception, ask for every frame. Each is what GetComponent gives, kept until
    // it is destroyed: components are only ever added behind those already there, so the first of
    // a kind stays the first until it goes. An answer of none is not kept (one may be added).
    private PhysicsBody? _body;
    private HPHolder? _hitPoints;
    private SignalReceiver? _signals;
    private TargetHolder? _targets;
    private AgentPerceptor? _perceptor;
    private GroundedChecker? _grounded;
    private GuardLeash? _leash;

    /// <summary>The agent's hit points (its object's <see cref="HPHolder"/>); null without them.</summary>
    public HPHolder? HitPoints => Find(ref _hitPoints);

    /// <summary>The agent's object's <see cref="SignalReceiver"/>; null without one.</summary>
    public SignalReceiver? Signals => Find(ref _signals);

    /// <summary>The agent's object's <see cref="TargetHolder"/>; null without one.</summary>
    public TargetHolder? Targets => Find(ref _targets);

    /// <summary>The agent's object's <see cref="AgentPerceptor"/>; null without one.</summary>
    public AgentPerceptor? Perceptor => Find(ref _perceptor);

    /// <summary>The agent's object's <see cref="GroundedChecker"/>; null without one.</summary>
    public GroundedChecker? Grounded => Find(ref _grounded);

    /// <summary>The agent's object's <see cref="GuardLeash"/>; null without one.</summary>
    public GuardLeash? Leash => Find(ref _leash);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private T? Find<T>(ref T? kept) where T : Component
    {
        var c = kept;
        if (c is not null && !c.IsDestroyed) return c;
        return kept = GetComponent<T>();
    }

    public void SetAnimationState(int value)
    {
        if (animator != null) animator.SetInteger(animationStateParamName, value);
    }

    public void SetAnimationTrigger(string trigger)
    {
        if (animator != null) animator.SetTrigger(trigger);
    }

    public void SetNavMeshAgentStopped(bool value)
    {
        if (navMeshAgent != null && navMeshAgent.Enabled) navMeshAgent.isStopped = value;
    }

    /// <summary>Gives the navigation agent a destination; <see cref="Destination"/> is left as it is.</summary>
    public void SetNavMeshAgentDest(Vec3 dest)
    {
        if (navMeshAgent != null && navMeshAgent.Enabled) navMeshAgent.SetDestination(dest);
    }

    /// <summary>Whether the animator's current state is named <paramref name="stateName"/>; true without an animator.</summary>
    public bool IsAnimatorInState(string stateName) => animator == null || animator.IsCurrentState(stateName);
}
