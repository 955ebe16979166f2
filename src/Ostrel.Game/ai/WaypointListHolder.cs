using Ostrel.Engine;

namespace Ostrel.AI;

/// <summary>Names the waypoint list that an agent's waypoint behaviours and conditions use.</summary>
public class WaypointListHolder : Component
{
    public WaypointList waypointList = null!;

    public int GetNumWaypoints() => waypointList.numWaypoints;
    public Vec3 GetWaypointPos(int index) => waypointList.GetWaypointPos(index);
    public void SetWaypointList(WaypointList waypointList) => this.waypointList = waypointList;
}
