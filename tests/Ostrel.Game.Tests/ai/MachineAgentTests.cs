/*
 * Loads a scene whose state machine has no Agent on its own object or on any ancestor, and expects
 * the load to throw a ContentException that says so.
 */
using Ostrel.AI;
using Ostrel.AI.States;
using Ostrel.Engine;

namespace Ostrel.Game.Tests.AI;

/// <summary>A machine whose agent was never authored and has none above it to take: the check says so.</summary>
public class MachineAgentTests
{
    private const string WALKER = """
        object:
          name: Walker
          components:
            - {component: Agent}
          children:
            - name: AI
              components:
                - {component: StateMachine, firstState: {ref: Walker/AI/Idle}}
              children:
                - name: Idle
                  components:
                    - {component: AgentState}
        """;

    [Fact]
    public void A_machine_with_no_agent_anywhere_above_is_an_error_of_its_entry()
    {
        using var c = new AgentContent();
        // Turns the single-object text into a scene: "object:" becomes a list dash, the Agent line
        // is cut, and each line moves two spaces right to sit under "objects:".
        c.Write("Scene", "objects:\n" + string.Join("\n", WALKER.Replace("object:", "-").Replace("    - {component: Agent}\n", "").Split('\n').Select(l => "  " + l)));
        var e = Assert.Throws<ContentException>(() => c.World.Content.LoadSceneInto(c.World, "Scene"));
        Assert.Contains(e.Errors, x => x.Message.Contains("no Agent on this object or above it"));
    }
}
