namespace Ostrel.AI.States;

/// <summary>
/// What the two arrival conditions share: holds when the agent is within <see cref="arriveRange"/>
/// of the point a subclass names (on the ground plane with <see cref="xzOnly"/>), or, with
/// <see cref="useTimeOut"/>, once <see cref="timeOutTime"/> has passed since the state was entered.
/// </summary>
public abstract class ArrivalTransition : StateTransition
{
    public float arriveRange = 0.01f;
    public bool useTimeOut;
    public float timeOutTime = 5f;
    public bool xzOnly;
    [NonSerialized] public double entryTime;

    /// <summary>The point the agent is to reach.</summary>
    protected abstract Vec3 PointToReach(Agent agent);

    public override void OnStateEnter(Agent agent) => entryTime = agent.World.Clock.Time;

    public override bool CheckTransitionCondition(Agent agent)
    {
        if (useTimeOut && agent.World.Clock.HasPassed(entryTime, timeOutTime)) return true;
        Vec3 d = PointToReach(agent) - agent.Transform.Position;
        if (xzOnly) d.y = 0f;
        return d.Length <= arriveRange;
    }
}
