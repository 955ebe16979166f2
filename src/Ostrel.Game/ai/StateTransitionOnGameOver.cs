using Ostrel.AI.States;

namespace Ostrel.AI;

/// <summary>
/// Holds once the stage held by the agent's <see cref="StageHolder"/> has ended, won when
/// <see cref="stageWin"/> is true and lost when it is false; false while there is no stage yet.
/// </summary>
[RequiresOnAgent(typeof(StageHolder))]
public sealed class StateTransitionOnGameOver : StateTransition
{
    public bool stageWin;

    public override bool CheckTransitionCondition(Agent agent)
    {
        var stage = Required<StageHolder>(agent, "it never sees the stage end")?.stage;
        return stage != null && stage.IsGameOver() && stage.IsStageWon() == stageWin;
    }
}
