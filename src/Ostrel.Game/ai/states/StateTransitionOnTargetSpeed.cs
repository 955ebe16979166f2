using Ostrel.Engine;

namespace Ostrel.AI.States;

/// <summary>
/// Compares the speed of the physics body of the agent's target with a threshold; no target, or
/// a target without a body, counts as standing still.
/// </summary>
[RequiresOnAgent(typeof(TargetHolder))]
public sealed class StateTransitionOnTargetSpeed : StateTransition
{
    public float speedThreshold;
    public bool greaterThan;

    public override bool CheckTransitionCondition(Agent agent)
    {
        var body = Required(agent.Targets, agent, "its target counts as standing still")?.target?.GetComponent<PhysicsBody>();
        float speed = body != null ? body.Velocity.Length : 0f;
        return greaterThan ? speed > speedThreshold : speed <= speedThreshold;
    }
}
