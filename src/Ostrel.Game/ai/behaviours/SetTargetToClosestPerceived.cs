namespace Ostrel.AI.Behaviours;

/// <summary>
/// Makes the closest living agent that the agent's <see cref="AgentPerceptor"/> finds around the
/// agent its target, on start and each step; none when nobody is perceived.
/// </summary>
public class SetTargetToClosestPerceived : AgentBehaviour
{
    private bool _reportedMissing;

    public override void StartRunning(Agent agent) => Perceive(agent);

    public override void Process(Agent agent) => Perceive(agent);

    private void Perceive(Agent agent)
    {
        var holder = agent.GetComponent<TargetHolder>();
        var perceptor = agent.GetComponent<AgentPerceptor>();
        if (holder == null || perceptor == null)
        {
            if (_reportedMissing) return;
            _reportedMissing = true;
            agent.World.Log.Error($"SetTargetToClosestPerceived on '{SceneObject.HierarchyPath}': the agent '{agent.Name}' needs a TargetHolder and an AgentPerceptor");
            return;
        }
        holder.target = perceptor.FindClosestLivingTarget(agent.Position)?.SceneObject;
    }
}
