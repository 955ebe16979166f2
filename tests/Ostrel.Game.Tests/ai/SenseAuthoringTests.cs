/*
 * Runs ContentAuthoring on a scene with unfilled references, reloads the written result and checks
 * what was filled in: an AgentList from its children and a SignalReactor's receiver from its own
 * object. A second run must find nothing left to write.
 */
using Ostrel.AI;
using Ostrel.Engine;

namespace Ostrel.Game.Tests.AI;

public class SenseAuthoringTests
{
    private const string SCENE = """
        objects:
          - name: Enemies
            components:
              - component: AgentList
            children:
              - {name: E1, components: [{component: Agent}]}
              - {name: Banner}
              - {name: E2, components: [{component: Agent}]}
          - name: Guard
            components:
              - component: Agent
              - component: SignalReceiver
              - component: SignalReactor
        """;

    [Fact]
    public void Authoring_gathers_the_list_from_the_children_and_gives_the_reactor_its_objects_receiver()
    {
        using var c = new AgentContent();
        c.Write("Main", SCENE);
        var result = ContentAuthoring.Run(c.World.Content, "Main");
        Assert.Empty(result.Errors);
        Assert.True(result.Written);
        // Enemies has three children, but Banner carries no Agent and is passed over.
        Assert.Contains(result.Notes, n => n.Contains("gathered 2 agents"));

        // Loading after the run reads the content as it was written back, so these checks cover
        // the saved result and not just the report.
        c.World.Content.LoadSceneInto(c.World, "Main");
        var list = c.World.FindRoot("Enemies")!.GetComponent<AgentList>()!;
        Assert.Equal(new[] { "E1", "E2" }, list.GetList().ConvertAll(a => a.Name));
        var guard = c.World.FindRoot("Guard")!;
        Assert.Same(guard.GetComponent<SignalReceiver>(), guard.GetComponent<SignalReactor>()!.receiver);

        var again = ContentAuthoring.Run(c.World.Content, "Main");
        Assert.Empty(again.Errors);
        // Authoring has to be repeatable: filled references are left as they are, so the content
        // is not written again.
        Assert.False(again.Written);
    }
}
