namespace Ostrel.AI.States;

/// <summary>Arrival at the agent's destination (see <see cref="ArrivalTransition"/>).</summary>
public sealed class StateTransitionOnArriveDest : ArrivalTransition
{
    protected override Vec3 PointToReach(Agent agent) => agent.Destination;
}
