namespace Ostrel.AI.Behaviours;

/// <summary>
/// Feeds the agent's waypoints one after the other into its destination, starting after the
/// waypoint nearest to the agent; another behaviour does the moving. The last waypoint gets a
/// random horizontal jitter. Without waypoints the destination is left as it is.
/// </summary>
[RequiresOnAgent(typeof(WaypointListHolder))]
public class UpdateDestFromWaypoints : AgentBehaviour
{
    /// <summary>Horizontal distance at or below which the current waypoint counts as reached.</summary>
    public float arriveDist = 1f;
    /// <summary>Largest horizontal offset added to the destination at the last waypoint.</summary>
    public float finalWaypointXZJitterRadius = 1f;
    [NonSerialized] public bool running;
    /// <summary>The waypoint being approached; -1 until the first start.</summary>
    [NonSerialized] public int currentIndex = -1;
    [NonSerialized] public int numWaypoints;

    public override void StartRunning(Agent agent)
    {
        if (currentIndex >= 0)
        {
            RefreshDestination(agent);
            return;
        }
        var holder = Required<WaypointListHolder>(agent, "it has no waypoints to follow");
        numWaypoints = holder?.GetNumWaypoints() ?? 0;
        int nearest = -1;
        float best = float.MaxValue;
        Vec3 pos = agent.Position;
        for (int i = 0; i < numWaypoints; i++)
        {
            float d = HorizontalSqrDistance(holder!.GetWaypointPos(i), pos);
            if (d < best) { best = d; nearest = i; }
        }
        if (nearest + 1 < numWaypoints)
        {
            currentIndex = nearest + 1;
            RefreshDestination(agent);
            running = true;
        }
        else
        {
            currentIndex = nearest;
            running = false;
        }
    }

    public override void Process(Agent agent)
    {
        if (!running) return;
        var holder = agent.GetComponent<WaypointListHolder>()!;
        if (HorizontalSqrDistance(holder.GetWaypointPos(currentIndex), agent.Position) <= arriveDist * arriveDist)
            SetNextWaypoint(agent);
    }

    private void SetNextWaypoint(Agent agent)
    {
        if (currentIndex + 1 < numWaypoints)
        {
            currentIndex++;
            RefreshDestination(agent);
        }
        else
        {
            running = false;
        }
    }

    private void RefreshDestination(Agent agent)
    {
        var holder = agent.GetComponent<WaypointListHolder>()!;
        Vec3 dest = holder.GetWaypointPos(currentIndex);
        if (currentIndex == numWaypoints - 1)
        {
            float angle = Random.Range(-180f, 180f);
            float radius = Random.Range(0f, finalWaypointXZJitterRadius);
            if (radius > 0f) dest += Quat.AngleAxis(angle, Vec3.Up) * Vec3.Forward * radius;
        }
        agent.Destination = dest;
    }

    private static float HorizontalSqrDistance(Vec3 a, Vec3 b)
    {
        float dx = a.x - b.x, dz = a.z - b.z;
        return dx * dx + dz * dz;
    }
}
