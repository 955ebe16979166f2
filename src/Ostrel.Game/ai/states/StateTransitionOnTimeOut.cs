namespace Ostrel.AI.States;

/// <summary>Holds once a time drawn between the two bounds (both included) has passed on the game clock since the state was entered.</summary>
public sealed class StateTransitionOnTimeOut : StateTransition
{
    public float timeOutTimeMin = 3f;
    public float timeOutTimeMax = 4f;
    [NonSerialized] public double entryTime;
    [NonSerialized] public float timeOutTime;

    public override void OnStateEnter(Agent agent)
    {
        entryTime = agent.World.Clock.Time;
        timeOutTime = Random.Range(timeOutTimeMin, timeOutTimeMax);
    }

    public override bool CheckTransitionCondition(Agent agent) => agent.World.Clock.HasPassed(entryTime, timeOutTime);
}
