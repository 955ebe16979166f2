namespace Ostrel.AI.States;

/// <summary>
/// Holds when the agent is within <see cref="arriveRange"/> of its destination (on the ground
/// plane with <see cref="xzOnly"/>), or, with <see cref="useTimeOut"/>, once
/// <see cref="timeOutTime"/> has passed since the state was entered.
/// </summary>
public class StateTransitionOnArriveDest : StateTransition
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
        Vec3 d = agent.Destination - agent.Transform.Position;
        if (xzOnly) d.y = 0f;
        return d.Length <= arriveRange;
    }
}
