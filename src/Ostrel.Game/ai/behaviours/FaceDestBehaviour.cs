namespace Ostrel.AI.Behaviours;

/// <summary>Turns the agent towards its destination on the ground plane.</summary>
public sealed class FaceDestBehaviour : FaceDirectionBehaviour
{
    public override Vec3 GetDestForward(Agent agent) => CalculateDestForward(agent, agent.Destination);
}
