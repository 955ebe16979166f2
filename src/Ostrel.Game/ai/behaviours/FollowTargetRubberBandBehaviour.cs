using Ostrel.Engine;

namespace Ostrel.AI.Behaviours;

/// <summary>
/// Keeps the agent at its starting offset from its target, covering a fixed fraction of the
/// remaining distance per second; the offset and the agent's facing can be swung around the
/// target by a yaw set from outside (<see cref="SetRotation"/>).
/// </summary>
[RequiresOnAgent(typeof(TargetHolder))]
public class FollowTargetRubberBandBehaviour : AgentBehaviour
{
    /// <summary>Fraction of the remaining distance covered per second.</summary>
    public float moveSpeed = 10f;
    /// <summary>Distance (3D) from the goal at or below which the agent neither moves nor turns.</summary>
    public float arriveDist = 0.1f;
    /// <summary>Yaw in degrees by which the offset and the facing are swung around the target.</summary>
    public float rotation;
    [NonSerialized] public Vec3 followDistVec;
    [NonSerialized] public Quat baseRotation = Quat.Identity;

    /// <summary>For designer-wired events carrying a float; takes effect in the next step.</summary>
    public void SetRotation(float amount) => rotation = amount;

    public override void StartRunning(Agent agent)
    {
        var target = agent.Targets?.target;
        if (target != null) followDistVec = agent.Position - target.Transform.Position;
        baseRotation = agent.Transform.Rotation;
    }

    public override void Process(Agent agent)
    {
        var target = agent.Targets?.target;
        if (target == null) return;
        Quat yaw = Quat.AngleAxis(rotation, Vec3.Up);
        Vec3 offset = yaw * followDistVec;
        Quat facing = yaw * baseRotation;
        Vec3 goal = target.Transform.Position + offset;
        Vec3 pos = agent.Position;
        Vec3 toGoal = goal - pos;
        float dist = toGoal.Length;
        if (dist <= arriveDist) return;
        agent.Transform.Rotation = facing;
        float step = dist * moveSpeed * Clock.DeltaTime;
        agent.Position = step >= dist ? goal : pos + toGoal / dist * step;
    }
}
