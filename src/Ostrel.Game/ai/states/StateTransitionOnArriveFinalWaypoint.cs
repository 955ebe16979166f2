namespace Ostrel.AI.States;

/// <summary>
/// As <see cref="StateTransitionOnArriveDest"/>, measured against the last waypoint of the
/// agent's waypoint list (the world origin when the list is empty or unset).
/// </summary>
public class StateTransitionOnArriveFinalWaypoint : StateTransition
{
    public float arriveRange = 0.01f;
    public bool useTimeOut;
    public float timeOutTime = 5f;
    public bool xzOnly;
    [NonSerialized] public float entryTime;

    public override void OnStateEnter(Agent agent) => entryTime = Clock.Time;

    public override bool CheckTransitionCondition(Agent agent)
    {
        if (useTimeOut && Clock.Time - entryTime >= timeOutTime) return true;
        var list = agent.GetComponent<WaypointListHolder>()!.waypointList;
        Vec3 d = list.GetWaypointPos(list.numWaypoints - 1) - agent.Transform.Position;
        if (xzOnly) d.y = 0f;
        return d.Length <= arriveRange;
    }
}
