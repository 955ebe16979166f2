namespace Ostrel.AI.States;

/// <summary>
/// Holds once the agent's <see cref="GroundedChecker"/> has matched <see cref="expectedValue"/>
/// at every evaluation for <see cref="delayTime"/> seconds of game clock (at the first match
/// with 0); one evaluation that does not match starts the wait again.
/// </summary>
[RequiresOnAgent(typeof(GroundedChecker))]
public sealed class StateTransitionOnGroundCheck : StateTransition
{
    public float delayTime;
    public bool expectedValue;
    [NonSerialized] public bool waitingForTimer;
    [NonSerialized] public double waitStartTime;

    public override void OnStateEnter(Agent agent) => waitingForTimer = false;

    public override bool CheckTransitionCondition(Agent agent)
    {
        var checker = Required(agent.Grounded, agent, "it counts as never matching");
        bool match = checker != null && checker.isGrounded == expectedValue;
        if (!match)
        {
            waitingForTimer = false;
            return false;
        }
        var clock = agent.World.Clock;
        double now = clock.Time;
        if (waitingForTimer) return clock.HasPassed(waitStartTime, delayTime);
        waitingForTimer = true;
        waitStartTime = now;
        return delayTime <= 0f;
    }
}
