using Ostrel.Engine;

namespace Ostrel.AI.States;

/// <summary>
/// Holds once the agent is within <see cref="arriveRange"/> of the track point
/// <see cref="distFromEnd"/> before its end (fixed when the state is entered), horizontally only
/// with <see cref="xzOnly"/>; or, with <see cref="useTimeOut"/>, once <see cref="timeOutTime"/>
/// has passed in the state. An agent without a track holds only on the time-out.
/// </summary>
[RequiresOnAgent(typeof(TrackHolder))]
public class StateTransitionOnArriveEndOfTrack : StateTransition
{
    public float distFromEnd;
    public float arriveRange = 0.01f;
    public bool useTimeOut;
    public float timeOutTime = 5f;
    public bool xzOnly;
    [NonSerialized] public double entryTime;
    [NonSerialized] public Vec3 dest;
    private bool _hasDest;

    public override void OnStateEnter(Agent agent)
    {
        entryTime = Clock.Time;
        var holder = Required<TrackHolder>(agent, "it holds only on its time-out");
        // A track never built (the content check reports it) leaves nothing to arrive at either.
        _hasDest = holder?.track != null;
        if (_hasDest) dest = holder!.GetPositionAndOrientation(holder.CalcTrackLength() - distFromEnd, out _, out _);
    }

    public override bool CheckTransitionCondition(Agent agent)
    {
        if (useTimeOut && Clock.HasPassed(entryTime, timeOutTime)) return true;
        if (!_hasDest) return false;
        Vec3 diff = dest - agent.Transform.Position;
        if (xzOnly) diff.y = 0f;
        return diff.Length <= arriveRange;
    }
}
