using Ostrel.Engine;

namespace Ostrel.AI.Behaviours;

/// <summary>Keeps the agent at the offset from its target that it had when the state began, at a capped speed.</summary>
[RequiresOnAgent(typeof(TargetHolder))]
public class FollowTargetBehaviour : AgentBehaviour
{
    /// <summary>Largest speed, units per second.</summary>
    public float moveSpeed = 100f;
    /// <summary>Distance (3D) from the goal at or below which the agent does not move.</summary>
    public float arriveDist = 0.1f;
    [NonSerialized] public Vec3 followDistVec;

    public override void StartRunning(Agent agent)
    {
        var target = agent.GetComponent<TargetHolder>()?.target;
        if (target != null) followDistVec = agent.Position - target.Transform.Position;
    }

    public override void Process(Agent agent)
    {
        var target = agent.GetComponent<TargetHolder>()?.target;
        if (target == null) return;
        Vec3 goal = target.Transform.Position + followDistVec;
        Vec3 pos = agent.Position;
        Vec3 toGoal = goal - pos;
        float dist = toGoal.Length;
        if (dist <= arriveDist) return;
        float step = moveSpeed * Clock.DeltaTime;
        agent.Position = step >= dist ? goal : pos + toGoal / dist * step;
    }
}
