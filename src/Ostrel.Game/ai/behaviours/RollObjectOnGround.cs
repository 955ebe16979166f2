using Ostrel.Engine;

namespace Ostrel.AI.Behaviours;

/// <summary>
/// Turns a grounded agent as a ball of <see cref="radius"/> turns when it rolls at its body's
/// velocity, about the horizontal axis across the motion, in world space.
/// </summary>
[RequiresOnAgent(typeof(GroundedChecker), typeof(PhysicsBody))]
public class RollObjectOnGround : AgentBehaviour
{
    public float radius = 1f;
    /// <summary>Distance per frame below which the agent is not turned.</summary>
    public float movementThreshold = 0.001f;

    private const float DEGREES_PER_RADIAN = 57.2957763671875f;

    public override void Process(Agent agent)
    {
        var checker = Required(agent.Grounded, agent, "it is not turned");
        var body = agent.Rigidbody;
        if (body == null) ReportMissing(agent, nameof(PhysicsBody), "it is not turned");
        if (checker == null || body == null) return;
        if (!checker.isGrounded) return;
        Vec3 move = body.Velocity * World.Clock.DeltaTime;
        float distance = move.Length;
        if (distance < movementThreshold) return;
        Vec3 axis = Vec3.Cross(Vec3.Up, move).Normalized;
        float angle = distance * DEGREES_PER_RADIAN / radius;
        var t = agent.Transform;
        t.Rotation = Quat.Euler(axis * angle) * t.Rotation;
    }
}
