namespace Ostrel.AI.Behaviours;

/// <summary>
/// Makes the closest living agent that the agent's <see cref="AgentPerceptor"/> finds around the
/// agent its target, on start and each step; none when nobody is perceived.
/// </summary>
[RequiresOnAgent(typeof(TargetHolder), typeof(AgentPerceptor))]
public sealed class SetTargetToClosestPerceived : AgentBehaviour
{
    public override void StartRunning(Agent agent) => Perceive(agent);

    public override void Process(Agent agent) => Perceive(agent);

    private void Perceive(Agent agent)
    {
        var holder = Required(agent.Targets, agent, "it sets no target");
        var perceptor = Required(agent.Perceptor, agent, "it sets no target");
        if (holder == null || perceptor == null) return;
        holder.target = perceptor.FindClosestLivingTarget(agent.Position)?.SceneObject;
    }
}
