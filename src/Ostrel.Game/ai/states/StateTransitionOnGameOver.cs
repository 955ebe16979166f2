using Ostrel.AI.States;

namespace Ostrel.AI;

/// <summary>
/// Holds once the stage held by the agent's <see cref="StageHolder"/> has ended, won when
/// <see cref="stageWin"/> is true and lost when it is false; false while there is no stage yet.
/// </summary>
public class StateTransitionOnGameOver : StateTransition
{
    public bool stageWin;
    private bool _reportedMissing;

    public override bool CheckTransitionCondition(Agent agent)
    {
        var holder = agent.GetComponent<StageHolder>();
        if (holder == null)
        {
            if (!_reportedMissing)
            {
                _reportedMissing = true;
                World.Log.Error($"StateTransitionOnGameOver on '{SceneObject.HierarchyPath}': the agent '{agent.Name}' has no StageHolder, so it never sees the stage end");
            }
            return false;
        }
        var stage = holder.stage;
        return stage != null && stage.IsGameOver() && stage.IsStageWon() == stageWin;
    }
}
