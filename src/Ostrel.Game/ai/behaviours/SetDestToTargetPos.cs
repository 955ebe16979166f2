namespace Ostrel.AI.Behaviours;

/// <summary>Keeps the agent's destination on its target's position (on start and each step); without a target it is left as it is.</summary>
[RequiresOnAgent(typeof(TargetHolder))]
public sealed class SetDestToTargetPos : AgentBehaviour
{
    public override void StartRunning(Agent agent) => Follow(agent);

    public override void Process(Agent agent) => Follow(agent);

    private static void Follow(Agent agent)
    {
        var target = agent.Targets?.target;
        if (target != null) agent.Destination = target.Transform.Position;
    }
}
