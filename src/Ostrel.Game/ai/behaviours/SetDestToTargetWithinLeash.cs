using Ostrel.GuardSquad;

namespace Ostrel.AI.Behaviours;

/// <summary>
/// Keeps the agent's destination on its target's position as far as its <see cref="GuardLeash"/>
/// lets it go from its formation slot (on start and each step): past the leash, the agent waits
/// at its end, facing the target. Without a target the destination is left as it is.
/// </summary>
[RequiresOnAgent(typeof(TargetHolder))]
[RequiresOnAgent(typeof(GuardLeash))]
public sealed class SetDestToTargetWithinLeash : AgentBehaviour
{
    public override void StartRunning(Agent agent) => Follow(agent);

    public override void Process(Agent agent) => Follow(agent);

    private static void Follow(Agent agent)
    {
        var target = agent.Targets?.target;
        if (target == null) return;
        var leash = agent.Leash;
        Vec3 wanted = target.Transform.Position;
        agent.Destination = leash != null ? leash.Clamp(wanted) : wanted;
    }
}
