using Ostrel.Engine;

namespace Ostrel.AI;

/// <summary>
/// Names the waypoint list that an agent's waypoint behaviours and conditions use. An unset list
/// counts as one without waypoints.
/// </summary>
public class WaypointListHolder : Component
{
    public WaypointList? waypointList;

    public int GetNumWaypoints() => waypointList != null ? waypointList.numWaypoints : 0;
    public Vec3 GetWaypointPos(int index) => waypointList != null ? waypointList.GetWaypointPos(index) : Vec3.Zero;
    public void SetWaypointList(WaypointList waypointList) => this.waypointList = waypointList;
}
