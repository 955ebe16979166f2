namespace Ostrel.AI.States;

/// <summary>
/// Arrival at the last waypoint of the agent's waypoint list (the world origin when the list is
/// empty or unset; see <see cref="ArrivalTransition"/>).
/// </summary>
[RequiresOnAgent(typeof(WaypointListHolder))]
public class StateTransitionOnArriveFinalWaypoint : ArrivalTransition
{
    protected override Vec3 PointToReach(Agent agent)
    {
        var list = Required<WaypointListHolder>(agent, "it waits for the world origin")?.waypointList;
        return list != null ? list.GetWaypointPos(list.numWaypoints - 1) : Vec3.Zero;
    }
}
