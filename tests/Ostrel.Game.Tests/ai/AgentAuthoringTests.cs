/*
 * Puts agent content written as YAML through authoring and through loading, and checks both what
 * is filled in and what is refused. Each test writes its text into an AgentContent folder of its
 * own and works on that folder's world. The authoring test runs ContentAuthoring first and loads
 * afterwards, because the load must read the file that authoring has rewritten. The error test
 * skips authoring, loads a broken machine directly and inspects the errors collected in the
 * ContentException.
 */
using Ostrel.AI;
using Ostrel.AI.States;
using Ostrel.Engine;

namespace Ostrel.Game.Tests.AI;

public class AgentAuthoringTests
{
    /// <summary>
    /// Three links are left open or set on purpose. Squad's checker has no agentsParent and Guard's
    /// machine has no agent, so authoring must supply both. Kept's machine already names Guard, not
    /// its own object, so overwriting it would show. The waypoint Off is inactive and lies between
    /// W1 and W2, so a gathering that ignored the active flag would give three entries instead of
    /// two.
    /// </summary>
    private const string STAGE = """
        objects:
          - name: Level
            components:
              - component: WaypointList
            children:
              - name: Route
                children:
                  - name: W1
                    position: [1, 0, 0]
                    components: [{component: Waypoint}]
                  - name: Off
                    active: false
                    components: [{component: Waypoint}]
                  - name: W2
                    position: [2, 0, 0]
                    components: [{component: Waypoint}]
          - name: Squad
            components:
              - component: ActiveAgentStatusChecker
          - name: Guard
            components:
              - component: Agent
            children:
              - name: AI
                components:
                  - component: StateMachine
                    firstState: {ref: Guard/AI/Idle}
                children:
                  - name: Idle
                    components: [{component: AgentState}]
          - name: Kept
            components:
              - component: Agent
            children:
              - name: AI
                components:
                  - component: StateMachine
                    agent: {ref: Guard}
                    firstState: {ref: Kept/AI/Idle}
                children:
                  - name: Idle
                    components: [{component: AgentState}]
        """;

    /// <summary>
    /// Checks the result at three levels: the report of the run, the rewritten text, and the
    /// objects that the text loads into. A second run over the same file must then report nothing
    /// written, which holds only if the values filled in by the first run count as set.
    /// </summary>
    [Fact]
    public void Authoring_fills_the_agent_the_agents_parent_and_the_waypoints_and_keeps_what_is_set()
    {
        using var c = new AgentContent();
        c.Write("Stages/000", STAGE);
        var result = ContentAuthoring.Run(c.World.Content, "Stages/000");
        Assert.Empty(result.Errors);
        Assert.True(result.Written);
        Assert.Contains(result.Notes, n => n.Contains("gathered 2 waypoints"));

        var text = c.Read("Stages/000");
        Assert.Contains("agentsParent: {ref: Squad}", text);
        // Kept carries this same line from the start, so the text alone does not show that Guard's
        // machine was filled; the check on the loaded machine further down does.
        Assert.Contains("agent: {ref: Guard}", text);
        Assert.DoesNotContain("agent: {ref: Kept}", text); // the designer's choice stays

        c.World.Content.LoadSceneInto(c.World, "Stages/000");
        var list = c.World.FindRoot("Level")!.GetComponent<WaypointList>()!;
        // The order matters as well as the content: the waypoints come in the order of the
        // children under Route.
        Assert.Equal(new[] { "W1", "W2" }, Array.ConvertAll(list.waypoints!, w => w.Name));
        var guard = c.World.FindRoot("Guard")!;
        Assert.Same(guard.GetComponent<Agent>(), guard.GetComponentInChildren<StateMachine>()!.agent);
        var squad = c.World.FindRoot("Squad")!;
        // The reference names only the object, and the field receives that object's Transform.
        Assert.Same(squad.Transform, squad.GetComponent<ActiveAgentStatusChecker>()!.agentsParent);

        // A second run changes nothing.
        var again = ContentAuthoring.Run(c.World.Content, "Stages/000");
        Assert.Empty(again.Errors);
        Assert.False(again.Written);
    }

    /// <summary>
    /// Each case gives the YAML of one AI object under Guard and the message parts expected,
    /// separated by '|'. Entry numbers in the messages count from zero: in [{ref ...}, null] the
    /// empty one is entry 1. The two loops take different routes: a machine whose first state is a
    /// nested machine that starts with the outer one, and an AND condition that holds a NEGATE
    /// which holds the AND again.
    /// </summary>
    [Theory]
    [InlineData("""
        - name: AI
          components:
            - component: StateMachine
              agent: {ref: Guard}
        """, "firstState is not set")]
    [InlineData("""
        - name: AI
          components:
            - component: StateMachine
              agent: {ref: Guard}
              firstState: {ref: Guard/AI/Inner}
          children:
            - name: Inner
              components:
                - component: StateMachine
                  topLevel: false
                  firstState: {ref: Guard/AI}
        """, "firstState leads round in a loop")]
    [InlineData("""
        - name: AI
          components:
            - component: AgentState
              transitions: [{ref: Guard/AI, component: StateTransitionOnYPos}, null]
              behaviours: [null]
            - component: StateTransitionOnYPos
        """, "transitions entry 1 is empty|behaviours entry 0 is empty")]
    [InlineData("""
        - name: AI
          components:
            - component: StateTransitionAND
              transitions: [{ref: Guard/AI, component: StateTransitionNEGATE}]
            - component: StateTransitionNEGATE
              transition: {ref: Guard/AI, component: StateTransitionAND}
        """, "the condition contains itself")]
    [InlineData("""
        - name: AI
          components:
            - component: StateTransitionOnBehaviourComplete
            - component: StateTransitionOnAnyActiveAgents
            - component: AgentStatus
        """, "behaviour is not set|statusChecker is not set|stateMachine is not set")]
    public void Missing_or_looping_machine_parts_are_content_errors(string aiObject, string expected)
    {
        using var c = new AgentContent();
        // The raw strings start at column zero, so each line is moved in by six spaces to become
        // an item of Guard's children key, which stands at four. Without this the text would not
        // nest under Guard.
        var indented = string.Join("\n", aiObject.Split('\n').Select(l => "      " + l));
        c.Write("Main", "objects:\n  - name: Guard\n    components: [{component: Agent}]\n    children:\n" + indented + "\n");
        // One exception carries all the errors of the load, which lets a single case expect
        // several messages.
        var e = Assert.Throws<ContentException>(() => c.World.Content.LoadSceneInto(c.World, "Main"));
        foreach (var part in expected.Split('|'))
        {
            var error = e.Errors.FirstOrDefault(x => x.Message.Contains(part));
            // On failure this prints the whole exception message, so the reader sees which errors
            // did turn up. It also has to come before the checks below, which use the error found.
            Assert.True(error != null, $"no error saying '{part}' in: {e.Message}");
            // The error names the file with its extension, although the content was written and
            // loaded as plain Main.
            Assert.Equal("Main.yaml", error.File);
            Assert.True(error.Line > 0);
        }
        Assert.Empty(c.World.RootObjects); // nothing half-loaded went live
    }
}
