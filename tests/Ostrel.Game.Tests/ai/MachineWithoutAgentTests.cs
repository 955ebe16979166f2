/*
 * Loads two trees whose machines name no agent and steps the world three frames. Walker has an
 * Agent on the object above its machine and must run with it; Loose has none and must stay outside
 * its first state, with one log entry, while the world keeps stepping.
 */
using Ostrel.AI;
using Ostrel.AI.States;

namespace Ostrel.Game.Tests.AI;

/// <summary>A machine loaded without its agent (its authoring step never ran, or the line was cut) does not bring the game down.</summary>
public class MachineWithoutAgentTests
{
    private const string SCENE = """
        objects:
          - name: Walker
            components:
              - {component: Agent, destination: [3, 0, 0]}
            children:
              - name: AI
                components:
                  - {component: StateMachine, firstState: {ref: Walker/AI/Go}}
                children:
                  - name: Go
                    components:
                      - {component: AgentState, transitions: [{ref: Walker/AI/Go, component: StateTransitionOnArriveDest}]}
                      - {component: StateTransitionOnArriveDest, arriveRange: 100, _destination: {ref: Walker/AI/There}}
                  - name: There
                    components: [{component: AgentState}]
          - name: Loose
            children:
              - name: AI
                components:
                  - {component: StateMachine, firstState: {ref: Loose/AI/Idle}}
                children:
                  - name: Idle
                    components: [{component: AgentState}]
        """;

    [Fact]
    public void It_takes_the_agent_above_it_and_without_one_it_stays_unentered_and_says_so()
    {
        using var content = new AgentContent();
        content.Write("Main", SCENE);
        var world = content.World;
        world.Content.LoadSceneInto(world, "Main");
        for (int i = 0; i < 3; i++) world.Step(1f / 60f);

        var walker = world.FindRoot("Walker")!.Transform.Find("AI")!.SceneObject.GetComponent<StateMachine>()!;
        // The scene gives this machine no agent reference, so the one found here was taken from
        // the parent object.
        Assert.Same(world.FindRoot("Walker")!.GetComponent<Agent>(), walker.agent);
        // Reaching There shows that the adopted agent is really used: its destination is 3 units
        // from where it stands, well inside the arriveRange of 100, so Go is left at once.
        Assert.Equal("There", walker.GetCurrentStateName());

        var loose = world.FindRoot("Loose")!.Transform.Find("AI")!.SceneObject.GetComponent<StateMachine>()!;
        Assert.Equal(StateMachine.NULL_STATE_NAME, loose.GetCurrentStateName());
        // Three frames have run, so a count of one also shows that the message is not repeated per
        // frame.
        Assert.Equal(1, world.Log.Count("StateMachine on 'Loose/AI' has no agent on its object or above it: it does not run"));
    }
}
