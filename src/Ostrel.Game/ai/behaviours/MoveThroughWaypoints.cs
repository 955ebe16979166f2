using Ostrel.Engine;

namespace Ostrel.AI.Behaviours;

/// <summary>
/// Walks the agent through the points of its waypoint list, by moving its transform or, with
/// <see cref="useNavMesh"/>, through its navigation agent. The index survives the state being
/// left, so a later run goes on from the waypoint it was approaching. With no waypoints (no
/// holder, an unset list or an empty one) the agent stays where it is.
/// </summary>
[RequiresOnAgent(typeof(WaypointListHolder))]
public class MoveThroughWaypoints : AgentBehaviour
{
    public bool useNavMesh;
    /// <summary>Distance (3D) at or below which a waypoint counts as reached.</summary>
    public float arriveDist = 0.1f;
    /// <summary>Speed of the manual movement, and the speed given to the navigation agent.</summary>
    public float moveSpeed = 3f;
    /// <summary>The waypoint being approached.</summary>
    public int currentIndex;
    [NonSerialized] public int numWaypoints;

    public override void StartRunning(Agent agent)
    {
        numWaypoints = Required<WaypointListHolder>(agent, "it has no waypoints to walk")?.GetNumWaypoints() ?? 0;
        if (numWaypoints == 0) return;
        if (agent.navMeshAgent != null) agent.navMeshAgent.speed = moveSpeed;
        agent.Destination = GetCurrentWaypointPos(agent);
    }

    public override void Process(Agent agent)
    {
        if (numWaypoints == 0) return;
        if (CheckArrivedAtCurrentPoint(agent))
        {
            if (currentIndex + 1 < numWaypoints)
            {
                currentIndex++;
                Vec3 next = GetCurrentWaypointPos(agent);
                if (useNavMesh) agent.SetNavMeshAgentDest(next);
                agent.Destination = next;
            }
            else if (useNavMesh)
            {
                agent.SetNavMeshAgentStopped(true);
            }
        }
        else if (!useNavMesh)
        {
            DoManualMovement(agent);
        }
    }

    // Only asked while there are waypoints, so the holder is there.
    private Vec3 GetCurrentWaypointPos(Agent agent) => agent.GetComponent<WaypointListHolder>()!.GetWaypointPos(currentIndex);

    private bool CheckArrivedAtCurrentPoint(Agent agent) =>
        (GetCurrentWaypointPos(agent) - agent.Position).SqrLength <= arriveDist * arriveDist;

    private void DoManualMovement(Agent agent)
    {
        Vec3 target = GetCurrentWaypointPos(agent);
        Vec3 pos = agent.Position;
        Vec3 toTarget = target - pos;
        float dist = toTarget.Length;
        float step = moveSpeed * Clock.DeltaTime;
        agent.Position = step >= dist ? target : pos + toTarget / dist * step;
    }
}
