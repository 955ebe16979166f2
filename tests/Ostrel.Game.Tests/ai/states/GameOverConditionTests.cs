/*
 * Checks StateTransitionOnGameOver against a Stage built in code, without scene text. The nested
 * fixture puts the stage and a flow agent in one world, with Playing leading to Won or Lost, and
 * leaves the holder empty, so a test decides when the agent gets its stage. The tests then walk
 * the stage from unset to idle, playing and over, or take the holder away and read the log.
 */
using Ostrel.AI;
using Ostrel.AI.States;
using Ostrel.Engine;

namespace Ostrel.Game.Tests.AI.States;

public class GameOverConditionTests
{
    /// <summary>A stage made in code (a king that can be knocked down, no guards) and a flow agent holding it.</summary>
    private sealed class Fixture : IDisposable
    {
        public readonly AgentScene Flow = new("GameFlow");
        public readonly Stage Stage;
        public readonly StateMachine KingMachine;
        public readonly StageHolder Holder;
        public readonly StateTransitionOnGameOver Win, Lose;

        public Fixture()
        {
            // The stage is wired in full while still outside the world: king and guardsParent are
            // set before Adopt brings the object in.
            var stageObject = new SceneObject("Stage");
            Stage = stageObject.AddComponent<Stage>();
            var king = AgentScene.Child(stageObject, "King");
            king.AddComponent<Agent>();
            var status = king.AddComponent<AgentStatus>();
            KingMachine = AgentScene.Child(king, "AI").AddComponent<StateMachine>();
            KingMachine.FindAgentInHierarchy();
            AgentScene.AddState<State>(KingMachine, "Walking");
            AgentScene.AddState<State>(KingMachine, "Down");
            status.stateMachine = KingMachine;
            // The king counts as down while its machine's current state bears a name from this
            // list, which is the link KnockKingDown relies on.
            status.inactiveStateNames = new[] { "Down" };
            var guards = AgentScene.Child(stageObject, "Guards");
            var checker = guards.AddComponent<ActiveAgentStatusChecker>();
            // Guards has no children, so a loss in these tests can come from the king only.
            checker.agentsParent = guards.Transform;
            Stage.king = status;
            Stage.guardsParent = checker;
            Flow.World.Adopt(stageObject);

            Holder = Flow.Root.AddComponent<StageHolder>();
            var playing = Flow.AddState<AgentState>("Playing");
            Win = AgentScene.AddTransition<StateTransitionOnGameOver>(playing, Flow.AddState<AgentState>("Won"));
            Win.stageWin = true;
            Lose = AgentScene.AddTransition<StateTransitionOnGameOver>(playing, Flow.AddState<AgentState>("Lost"));
            // Started last, once the holder, the states and both transitions are in place.
            Flow.Start();
        }

        /// <summary>
        /// Sets the state directly, as the king's machine has no transition of its own leading to
        /// Down.
        /// </summary>
        public void KnockKingDown() => KingMachine.currentState = KingMachine.Transform.Find("Down")!.SceneObject.GetComponent<State>();

        public void Dispose() => Flow.Dispose();
    }

    [Theory]
    [InlineData(true, "Won")]
    [InlineData(false, "Lost")]
    public void The_flow_moves_on_only_after_the_stage_ends_with_the_matching_outcome(bool won, string expectedState)
    {
        using var f = new Fixture();
        Assert.False(f.Win.CheckTransitionCondition(f.Flow.Agent)); // no stage held yet
        f.Holder.stage = f.Stage;
        f.Flow.Step(3);
        Assert.Equal("Playing", f.Flow.CurrentName); // not started
        f.Stage.StartPlaying();
        f.Flow.Step(3);
        Assert.Equal("Playing", f.Flow.CurrentName); // playing, not over

        if (won) f.Stage.SetKingArrived();
        else f.KnockKingDown();
        f.Flow.Step(2);
        Assert.True(f.Stage.IsGameOver());
        Assert.Equal(expectedState, f.Flow.CurrentName);

        // The other outcome's condition stays false, the matching one stays true.
        f.Flow.Step(5);
        // The flow has left Playing by now, so the machine no longer serves to compare the two;
        // they are asked directly. After a win, Win answers true and Lose false.
        Assert.Equal(won, f.Win.CheckTransitionCondition(f.Flow.Agent));
        Assert.Equal(!won, f.Lose.CheckTransitionCondition(f.Flow.Agent));
    }

    [Fact]
    public void An_agent_without_a_stage_holder_never_sees_the_end_and_each_condition_says_so_once()
    {
        using var f = new Fixture();
        f.Flow.World.Destroy(f.Holder);
        // Playing is left by neither condition, so both are evaluated in all five frames.
        // Reporting at each evaluation would log ten errors instead of two.
        f.Flow.Step(5);
        Assert.Equal("Playing", f.Flow.CurrentName);
        var errors = f.Flow.World.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToList();
        Assert.Equal(2, errors.Count); // the win and the loss condition, each once in five frames
        Assert.All(errors, e => Assert.Contains("'GameFlow/AI/Playing': the agent 'GameFlow' has no StageHolder", e));
    }
}
