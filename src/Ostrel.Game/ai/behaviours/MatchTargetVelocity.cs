using Ostrel.Engine;

namespace Ostrel.AI.Behaviours;

/// <summary>Makes the agent's body move at <see cref="speedRatio"/> times its target's body velocity, by a velocity change.</summary>
[RequiresOnAgent(typeof(PhysicsBody), typeof(TargetHolder))]
public sealed class MatchTargetVelocity : AgentBehaviour
{
    public float speedRatio = 1f;

    public override void Process(Agent agent)
    {
        var body = agent.Rigidbody;
        var holder = Required(agent.Targets, agent, "its velocity is left as it is");
        var targetBody = holder?.target?.GetComponent<PhysicsBody>();
        if (body == null) ReportMissing(agent, nameof(PhysicsBody), "its velocity is left as it is");
        // A target without a body (or none yet) is a moment of play, not a fault of the agent.
        if (body == null || targetBody == null) return;
        Vec3 change = targetBody.Velocity * speedRatio - body.Velocity;
        if (change == Vec3.Zero) return;
        body.AddVelocityChange(change);
    }
}
