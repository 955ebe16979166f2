using Ostrel.Engine;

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

    /// <summary>The physics body on the agent's own object, looked up at each read; null without one.</summary>
    public PhysicsBody? Rigidbody => GetComponent<PhysicsBody>();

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
