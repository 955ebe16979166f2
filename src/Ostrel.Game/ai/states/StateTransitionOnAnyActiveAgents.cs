namespace Ostrel.AI.States;

/// <summary>
/// Holds when whether any agent under the checker's parent is active equals
/// <see cref="expectedValue"/>; the first <see cref="waitFrames"/> evaluations after entry answer false.
/// </summary>
public sealed class StateTransitionOnAnyActiveAgents : StateTransition
{
    public int waitFrames = 1;
    public ActiveAgentStatusChecker statusChecker = null!;
    public bool expectedValue;
    [NonSerialized] public int framesLeft;

    public override void OnStateEnter(Agent agent) => framesLeft = waitFrames;

    public override bool CheckTransitionCondition(Agent agent)
    {
        if (framesLeft > 0)
        {
            framesLeft--;
            return false;
        }
        return statusChecker.AreAnyAgentsActive() == expectedValue;
    }

    public override void ValidateContent(List<string> problems)
    {
        if (statusChecker == null) problems.Add("statusChecker is not set: nobody to count");
    }
}
