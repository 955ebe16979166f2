namespace Ostrel.AI.Behaviours;

/// <summary>
/// On start, puts the destination <see cref="distAway"/> from the target, on the far side of the
/// agent and turned randomly <see cref="minRotation"/> to <see cref="maxRotation"/> degrees to the left or right.
/// </summary>
[RequiresOnAgent(typeof(TargetHolder))]
public sealed class SetDestAwayFromTarget : AgentBehaviour
{
    public float minRotation = 45f;
    public float maxRotation = 60f;
    public float distAway = 10f;

    public override void StartRunning(Agent agent)
    {
        var target = agent.Targets?.target;
        if (target == null)
        {
            World.Log.Error($"SetDestAwayFromTarget on '{SceneObject.HierarchyPath}': the agent '{agent.Name}' has no target; its destination is left as it is");
            return;
        }
        Vec3 targetPos = target.Transform.Position;
        Vec3 away = (agent.Position - targetPos).Normalized;
        var random = World.Random;
        float r = random.Range(minRotation, maxRotation);
        if (r != 0f)
        {
            if (random.Range(0, 2) == 1) r = -r;
            away = Quat.AngleAxis(r, Vec3.Up) * away;
        }
        agent.Destination = targetPos + away * distAway;
    }
}
