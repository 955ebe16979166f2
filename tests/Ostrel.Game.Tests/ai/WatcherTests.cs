/*
 * Checks two observers of agents' state machines: a checker that counts the active agents among an
 * object's children, and a watcher that raises an event when an agent leaves a named state. The
 * checker tests add children step by step and count again after each addition. The watcher tests
 * share the Watched fixture, which wires a three-state machine to a watcher and starts it, and
 * then switch its conditions between steps. The watcher sees only the state that is current when
 * it runs, so the number of steps between two changes matters.
 */
using Ostrel.AI;
using Ostrel.AI.States;
using Ostrel.Engine;

namespace Ostrel.Game.Tests.AI;

public class WatcherTests
{
    /// <summary>
    /// The count goes up only for a child that itself carries a status whose agent is active. A
    /// child without a status adds nothing, and neither does the status one level deeper, although
    /// its machine is in an active state.
    /// </summary>
    [Fact]
    public void The_checker_counts_only_direct_children_with_a_status()
    {
        using var s = new AgentScene();
        s.AddState<AgentState>("Alive");
        var squad = new SceneObject("Squad");
        var checker = squad.AddComponent<ActiveAgentStatusChecker>();
        checker.UseOwnTransformAsAgentsParent();
        s.World.Adopt(squad);
        s.Start();
        Assert.Equal(0, checker.CountNumActiveAgents());
        Assert.False(checker.AreAnyAgentsActive());

        s.World.CreateObject("no status", squad.Transform);
        var deep = s.World.CreateObject("holder", squad.Transform);
        var grandchild = s.World.CreateObject("grandchild", deep.Transform).AddComponent<AgentStatus>();
        grandchild.stateMachine = s.Machine;
        Assert.Equal(0, checker.CountNumActiveAgents());
        Assert.False(checker.AreAnyAgentsActive());

        var down = s.World.CreateObject("down", squad.Transform).AddComponent<AgentStatus>();
        down.stateMachine = s.Machine;
        // The machines are all the same one, in state Alive, so this list alone makes the agent
        // inactive. Its object stands before the active ones added next, so the checker must look
        // past it to find them.
        down.inactiveStateNames = new[] { "Alive" };
        Assert.False(checker.AreAnyAgentsActive());
        for (int i = 0; i < 2; i++) s.World.CreateObject("up" + i, squad.Transform).AddComponent<AgentStatus>().stateMachine = s.Machine;
        Assert.Equal(2, checker.CountNumActiveAgents());
        Assert.True(checker.AreAnyAgentsActive());
    }

    /// <summary>
    /// With agentsParent unset the checker falls back on its own object. The child is added after
    /// the first query and after Start, so the children are looked up afresh when asked.
    /// </summary>
    [Fact]
    public void A_checker_without_its_parent_counts_the_children_of_its_own_object()
    {
        using var s = new AgentScene();
        s.AddState<AgentState>("Alive");
        var squad = s.World.CreateObject("Squad");
        var checker = squad.AddComponent<ActiveAgentStatusChecker>(); // agentsParent left unset, as in content whose authoring step never ran
        s.Start();
        Assert.False(checker.AreAnyAgentsActive());
        s.World.CreateObject("up", squad.Transform).AddComponent<AgentStatus>().stateMachine = s.Machine;
        Assert.True(checker.AreAnyAgentsActive());
        Assert.Equal(1, checker.CountNumActiveAgents());
    }

    /// <summary>An agent whose machine goes A -> Watched -> C on the test's command.</summary>
    private sealed class Watched : IDisposable
    {
        public readonly AgentScene Scene = new();
        /// <summary>
        /// The tests switch these to move the machine. Back leads from C to Watched, which makes a
        /// second leaving possible.
        /// </summary>
        public readonly FixedCondition ToWatched, ToC, Back;
        public readonly EventOnAIStateChange Watcher;
        public int fired;

        /// <summary>
        /// The watcher gets its interface, state name and listener before its object joins the
        /// world, and the scene starts last, so it does not run half set up.
        /// </summary>
        public Watched()
        {
            var a = Scene.AddState<AgentState>("A");
            var w = Scene.AddState<AgentState>("Watched");
            var c = Scene.AddState<AgentState>("C");
            ToWatched = AgentScene.AddTransition<FixedCondition>(a, w);
            ToC = AgentScene.AddTransition<FixedCondition>(w, c);
            Back = AgentScene.AddTransition<FixedCondition>(c, w);
            var ai = Scene.Root.AddComponent<AgentAIInterface>();
            ai.topStateMachine = Scene.Machine;
            Watcher = new SceneObject("Watcher").AddComponent<EventOnAIStateChange>();
            Watcher.agentAI = ai;
            Watcher.originState = "Watched";
            Watcher.toDo.AddListener(() => fired++);
            Scene.World.Adopt(Watcher.SceneObject);
            Scene.Start();
        }

        public void Dispose() => Scene.Dispose();
    }

    /// <summary>
    /// The machine stays in A because no condition is switched on. The watcher keeps running, so it
    /// is still waiting and has not given up.
    /// </summary>
    [Fact]
    public void The_watcher_never_fires_when_the_state_is_never_reached()
    {
        using var w = new Watched();
        w.Scene.Step(5);
        Assert.Equal(0, w.fired);
        Assert.True(w.Watcher.running);
        Assert.False(w.Watcher.inStateToWatch);
    }

    /// <summary>
    /// After its first event the watcher stops running, so the second round through Watched and out
    /// to C leaves the count at 1.
    /// </summary>
    [Fact]
    public void The_watcher_fires_once_on_the_first_leaving()
    {
        using var w = new Watched();
        w.ToWatched.value = true;
        w.Scene.Step(3);
        Assert.True(w.Watcher.inStateToWatch);
        w.ToC.value = true;
        w.Scene.Step();
        // The watcher may run before or after the machine in a frame; either way it has seen C by the next one.
        w.Scene.Step();
        Assert.Equal(1, w.fired);
        Assert.False(w.Watcher.running);
        // ToC and Back are not on together at any point. If they were, the machine would run
        // between C and Watched within a single step until the transition limit cut it off.
        w.ToC.value = false;
        w.Back.value = true;
        w.Scene.Step(2);
        w.Back.value = false;
        w.ToC.value = true;
        w.Scene.Step(2);
        Assert.Equal(1, w.fired);
    }

    /// <summary>
    /// Both transitions are followed in the first step, so by the time the watcher can look again
    /// the name has gone from A to C. Leaving a state it did not see entered raises no event.
    /// </summary>
    [Fact]
    public void A_pass_through_the_watched_state_inside_one_step_is_not_seen()
    {
        using var w = new Watched();
        w.ToWatched.value = w.ToC.value = true; // A -> Watched -> C in one step
        w.Scene.Step(4);
        Assert.Equal("C", w.Scene.CurrentName);
        Assert.False(w.Watcher.inStateToWatch);
        Assert.Equal(0, w.fired);
    }
}
