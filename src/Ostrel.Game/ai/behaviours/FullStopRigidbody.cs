using Ostrel.Engine;

namespace Ostrel.AI.Behaviours;

/// <summary>Stops the agent's body dead when its state begins: no motion (or no horizontal motion with <see cref="xzOnly"/>) and no spin.</summary>
[RequiresOnAgent(typeof(PhysicsBody))]
public sealed class FullStopRigidbody : AgentBehaviour
{
    /// <summary>Keep the vertical velocity and stop only the horizontal motion.</summary>
    public bool xzOnly;

    public override void StartRunning(Agent agent)
    {
        var body = Required(agent.Rigidbody, agent, "nothing is stopped");
        if (body == null) return;
        body.Velocity = xzOnly ? new Vec3(0f, body.Velocity.y, 0f) : Vec3.Zero;
        body.AngularVelocity = Vec3.Zero;
        body.ResetInertiaTensor();
    }
}
