using Ostrel.Engine;

namespace Ostrel.AI.Behaviours;

/// <summary>Makes the agent's body move at <see cref="speedRatio"/> times its target's body velocity, by a velocity change.</summary>
public class MatchTargetVelocity : AgentBehaviour
{
    public float speedRatio = 1f;

    private bool _reportedMissing;

    public override void Process(Agent agent)
    {
        var body = agent.Rigidbody;
        var targetBody = agent.GetComponent<TargetHolder>()?.target?.GetComponent<PhysicsBody>();
        if (body == null || targetBody == null)
        {
            ReportMissing(agent);
            return;
        }
        Vec3 change = targetBody.Velocity * speedRatio - body.Velocity;
        if (change == Vec3.Zero) return;
        body.AddVelocityChange(change);
    }

    private void ReportMissing(Agent agent)
    {
        if (_reportedMissing) return;
        _reportedMissing = true;
        World.Log.Error($"MatchTargetVelocity on '{SceneObject.HierarchyPath}': the agent '{agent.Name}' needs a PhysicsBody and a target with a PhysicsBody; its velocity is left as it is");
    }
}
