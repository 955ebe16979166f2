namespace Ostrel.AI.Behaviours;

/// <summary>Stops the agent's body dead when its state begins: no motion (or no horizontal motion with <see cref="xzOnly"/>) and no spin.</summary>
public class FullStopRigidbody : AgentBehaviour
{
    /// <summary>Keep the vertical velocity and stop only the horizontal motion.</summary>
    public bool xzOnly;

    public override void StartRunning(Agent agent)
    {
        var body = agent.Rigidbody;
        if (body == null)
        {
            agent.World.Log.Error($"FullStopRigidbody on '{SceneObject.HierarchyPath}': the agent '{agent.Name}' has no PhysicsBody to stop");
            return;
        }
        body.Velocity = xzOnly ? new Vec3(0f, body.Velocity.y, 0f) : Vec3.Zero;
        body.AngularVelocity = Vec3.Zero;
        body.ResetInertiaTensor();
    }
}
