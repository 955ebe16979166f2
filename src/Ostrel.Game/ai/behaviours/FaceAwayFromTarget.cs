namespace Ostrel.AI.Behaviours;

/// <summary>Turns the agent's back to its target on the ground plane; without a target it is left as it is.</summary>
[RequiresOnAgent(typeof(TargetHolder))]
public sealed class FaceAwayFromTarget : FaceDirectionBehaviour
{
    public override Vec3 GetDestForward(Agent agent) =>
        TryGetTargetPosition(agent.Targets, out var target) ? -CalculateDestForward(agent, target) : Vec3.Zero;
}
