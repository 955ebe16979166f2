namespace Ostrel.AI.States;

/// <summary>
/// Arrival at the last waypoint of the agent's waypoint list (the world origin when the list is
/// empty or unset; see <see cref="ArrivalTransition"/>).
/// </summary>
public class StateTransitionOnArriveFinalWaypoint : ArrivalTransition
{
    protected override Vec3 PointToReach(Agent agent)
    {
        var list = agent.GetComponent<WaypointListHolder>()!.waypointList;
        return list.GetWaypointPos(list.numWaypoints - 1);
    }
}
