using Ostrel.Engine;

namespace Ostrel.AI.Behaviours;

/// <summary>
/// Walks the agent through the points of its waypoint list, by moving its transform or, with
/// <see cref="useNavMesh"/>, through its navigation agent. The index survives the state being
/// left, so a later run goes on from the waypoint it was approaching.
/// </summary>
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
        numWaypoints = Holder(agent).GetNumWaypoints();
        if (agent.navMeshAgent != null) agent.navMeshAgent.speed = moveSpeed;
        agent.Destination = GetCurrentWaypointPos(agent);
    }

    public override void Process(Agent agent)
    {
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

    private static WaypointListHolder Holder(Agent agent) => agent.GetComponent<WaypointListHolder>()!;

    private Vec3 GetCurrentWaypointPos(Agent agent) => Holder(agent).GetWaypointPos(currentIndex);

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
