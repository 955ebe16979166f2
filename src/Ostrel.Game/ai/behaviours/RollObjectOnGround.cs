using Ostrel.Engine;

namespace Ostrel.AI.Behaviours;

/// <summary>
/// Turns a grounded agent as a ball of <see cref="radius"/> turns when it rolls at its body's
/// velocity, about the horizontal axis across the motion, in world space.
/// </summary>
public class RollObjectOnGround : AgentBehaviour
{
    public float radius = 1f;
    /// <summary>Distance per frame below which the agent is not turned.</summary>
    public float movementThreshold = 0.001f;

    private const float DEGREES_PER_RADIAN = 57.2957763671875f;
    private bool _reportedMissing;

    public override void Process(Agent agent)
    {
        var checker = agent.GetComponent<GroundedChecker>();
        var body = agent.Rigidbody;
        if (checker == null || body == null)
        {
            ReportMissing(agent);
            return;
        }
        if (!checker.isGrounded) return;
        Vec3 move = body.Velocity * World.Clock.DeltaTime;
        float distance = move.Length;
        if (distance < movementThreshold) return;
        Vec3 axis = Vec3.Cross(Vec3.Up, move).Normalized;
        float angle = distance * DEGREES_PER_RADIAN / radius;
        var t = agent.Transform;
        t.Rotation = Quat.Euler(axis * angle) * t.Rotation;
    }

    private void ReportMissing(Agent agent)
    {
        if (_reportedMissing) return;
        _reportedMissing = true;
        World.Log.Error($"RollObjectOnGround on '{SceneObject.HierarchyPath}': the agent '{agent.Name}' needs a GroundedChecker and a PhysicsBody; it is not turned");
    }
}
