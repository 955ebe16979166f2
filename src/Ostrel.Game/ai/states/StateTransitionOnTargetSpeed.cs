using Ostrel.Engine;

namespace Ostrel.AI.States;

/// <summary>Compares the speed of the physics body of the agent's target with a threshold.</summary>
public class StateTransitionOnTargetSpeed : StateTransition
{
    public float speedThreshold;
    public bool greaterThan;

    public override bool CheckTransitionCondition(Agent agent)
    {
        var target = agent.GetComponent<TargetHolder>()!.target!;
        float speed = target.GetComponent<PhysicsBody>()!.Velocity.Length;
        return greaterThan ? speed > speedThreshold : speed <= speedThreshold;
    }
}
