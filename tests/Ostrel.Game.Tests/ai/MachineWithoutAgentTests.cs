using Ostrel.AI;
using Ostrel.AI.States;
using Ostrel.Engine;

namespace Ostrel.Game.Tests.AI;

public class MachineWithoutAgentTests
{
    [Fact]
    public void A_machine_left_without_an_agent_anywhere_says_so_and_stays_idle_instead_of_crashing()
    {
        using var world = new World();
        world.Log.ToConsole = false;
        var obj = new SceneObject("Hint");
        var machine = obj.AddComponent<StateMachine>();
        var showing = new SceneObject("Showing");
        showing.Transform.SetParent(obj.Transform);
        var state = showing.AddComponent<AgentState>();
        state.AddIfNotInTransitions(showing.AddComponent<StateTransitionOnDragInput>());
        machine.firstState = state;

        world.Adopt(obj);
        for (int i = 0; i < 5; i++) world.Step(1f / 60f);

        Assert.Null(machine.currentState);
        Assert.Single(world.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("'Hint' has no agent"));
    }

    [Fact]
    public void A_machine_whose_agent_was_not_filled_in_takes_the_one_the_authoring_step_would_give()
    {
        using var world = new World();
        world.Log.ToConsole = false;
        var obj = new SceneObject("Hint");
        var agent = obj.AddComponent<Agent>();
        var ai = new SceneObject("AI");
        ai.Transform.SetParent(obj.Transform);
        var machine = ai.AddComponent<StateMachine>();
        var showing = new SceneObject("Showing");
        showing.Transform.SetParent(ai.Transform);
        machine.firstState = showing.AddComponent<AgentState>();

        world.Adopt(obj);
        world.Step(1f / 60f);

        Assert.Same(agent, machine.agent);
        Assert.Equal("Showing", machine.GetCurrentStateName());
        Assert.DoesNotContain(world.Log.Lines, l => l.Level == LogLevel.Error);
    }
}
