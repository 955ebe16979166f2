/*
 * Tests that an agent lacking a component its state machine depends on is reported, and at which
 * moment. For scenes the check runs during loading, reaches pieces nested in sequences, composites
 * and inner machines, and fails the load with a ContentException. A template may lack something by
 * itself, because the scene using it can still add it, so the error belongs to the entry that
 * makes the copy. Agents put together in code never pass through loading; there the condition
 * itself logs the lack when it is first evaluated.
 */
using Ostrel.AI;
using Ostrel.AI.States;
using Ostrel.Engine;

namespace Ostrel.Game.Tests.AI;

public class RequirementTests
{
    // A guard whose machine reaches its states through the pieces below; the agent has only an
    // Agent and whatever the case adds.
    private const string SCENE = """
        objects:
          - name: Guard
            components: [{component: Agent}AGENT_EXTRAS]
            children:
              - name: AI
                components:
                  - component: StateMachine
                    agent: {ref: Guard}
                    firstState: {ref: Guard/AI/Idle}
                children:
                  - name: Idle
                    components:
                      - component: AgentState
                        behaviours: [{ref: Guard/AI/Idle, component: SequenceBehaviour}]
                        transitions: [{ref: Guard/AI/Idle, component: StateTransitionNEGATE}]
                      - component: SequenceBehaviour
                        list: [{ref: Guard/AI/Idle/Roll}]
                      - component: StateTransitionNEGATE
                        transition: {ref: Guard/AI/Idle/Check}
                        _destination: {ref: Guard/AI/Inner}
                    children:
                      - name: Roll
                        components: [{component: RollObjectOnGround}]
                      - name: Check
                        components: [{component: StateTransitionOnTrigger}]
                  - name: Inner
                    components:
                      - component: StateMachine
                        topLevel: false
                        agent: {ref: Guard}
                        firstState: {ref: Guard/AI/Inner/Waiting}
                        transitions: [{ref: Guard/AI/Inner, component: StateTransitionOnGroundCheck}]
                      - component: StateTransitionOnGroundCheck
                        expectedValue: true
                        _destination: {ref: Guard/AI/Idle}
                    children:
                      - name: Waiting
                        components:
                          - component: AgentState
                            transitions: [{ref: Guard/AI/Inner/Waiting, component: StateTransitionOnHPZero}]
                          - component: StateTransitionOnHPZero
        """;

    /// <summary>
    /// Starts with a comma because it is pasted straight after the Agent entry inside a YAML flow
    /// list. The cases below use the same form with one component left out.
    /// </summary>
    private const string ALL = ", {component: GroundedChecker}, {component: PhysicsBody}, {component: Trigger}, {component: HPHolder}";

    // Each case leaves out one thing the pieces need: a behaviour inside a sequence, a condition
    // inside a composite, a nested machine's own condition, a condition inside the nested machine.
    [Theory]
    [InlineData(", {component: PhysicsBody}, {component: Trigger}, {component: HPHolder}", "RollObjectOnGround on 'Guard/AI/Idle/Roll' needs a GroundedChecker")]
    [InlineData(", {component: GroundedChecker}, {component: Trigger}, {component: HPHolder}", "RollObjectOnGround on 'Guard/AI/Idle/Roll' needs a PhysicsBody")]
    [InlineData(", {component: GroundedChecker}, {component: PhysicsBody}, {component: HPHolder}", "StateTransitionOnTrigger on 'Guard/AI/Idle/Check' needs a Trigger")]
    [InlineData(", {component: PhysicsBody}, {component: Trigger}, {component: HPHolder}", "StateTransitionOnGroundCheck on 'Guard/AI/Inner' needs a GroundedChecker")]
    [InlineData(", {component: GroundedChecker}, {component: PhysicsBody}, {component: Trigger}", "StateTransitionOnHPZero on 'Guard/AI/Inner/Waiting' needs a HPHolder")]
    public void What_a_machines_pieces_need_on_the_agent_is_a_content_error_at_the_machine(string extras, string expected)
    {
        using var c = new AgentContent();
        // The first and fourth cases load the same scene: without a GroundedChecker both the
        // rolling behaviour and the inner machine's ground condition lack something, and each case
        // looks for one of the two messages.
        c.Write("Main", SCENE.Replace("AGENT_EXTRAS", extras));

        var e = Assert.Throws<ContentException>(() => c.World.Content.LoadSceneInto(c.World, "Main"));

        // One missing component can produce several errors, so the test searches for the expected
        // text and does not demand a single entry.
        var error = e.Errors.FirstOrDefault(x => x.Message.Contains(expected));
        Assert.True(error != null, $"no error saying '{expected}' in: {e.Message}");
        Assert.Equal("Main.yaml", error.File);
        Assert.Contains("its agent 'Guard'", error.Message);
        // A failed load must leave nothing behind: no root object of the scene stays in the world,
        // not even a valid one.
        Assert.Empty(c.World.RootObjects);
    }

    [Fact]
    public void An_agent_with_everything_its_machine_needs_loads()
    {
        using var c = new AgentContent();
        c.Write("Main", SCENE.Replace("AGENT_EXTRAS", ALL));
        c.World.Content.LoadSceneInto(c.World, "Main");
        c.World.Step(1f / 60f);
        // Nothing touches the trigger, so the negated condition holds in the first frame and the
        // outer machine goes from Idle to Inner. The name also tells the machines apart, as the
        // inner one would be in Waiting.
        Assert.Equal("Inner", c.World.FindFirst<StateMachine>()!.currentState!.SceneObject.Name);
        Assert.DoesNotContain(c.World.Log.Lines, l => l.Level == LogLevel.Error);
    }

    // A template whose agent is its top object: the scene that uses it may still give the agent
    // what its machine needs, so the lack is an error only where the template is used.
    private const string TEMPLATE = """
        object:
          name: Walker
          components: [{component: Agent}]
          children:
            - name: AI
              components:
                - component: StateMachine
                  agent: {ref: Walker}
                  firstState: {ref: Walker/AI/Idle}
              children:
                - name: Idle
                  components:
                    - component: AgentState
                      transitions: [{ref: Walker/AI/Idle, component: StateTransitionOnTrigger}]
                    - component: StateTransitionOnTrigger
        """;

    /// <summary>
    /// An errorLine of 0 means that the load must succeed. The added text begins with a line break
    /// and four spaces, which makes its components part of the template entry.
    /// </summary>
    [Theory]
    [InlineData("", 3)]                                  // the copy still lacks it: error at the entry that made the copy
    [InlineData("\n    components: [{component: Trigger}]", 0)]
    public void A_templates_agent_is_checked_where_the_template_is_used(string added, int errorLine)
    {
        using var c = new AgentContent();
        c.Write("Agents/Walker", TEMPLATE);
        c.Write("Main", "objects:\n  - name: Before\n  - template: Agents/Walker" + added + "\n");

        // The template loads by itself although its agent has no Trigger.
        Assert.NotNull(c.World.Content.LoadTemplate("Agents/Walker"));
        if (errorLine == 0)
        {
            c.World.Content.LoadSceneInto(c.World, "Main");
            Assert.NotNull(c.World.FindRoot("Walker")!.GetComponent<Trigger>());
            return;
        }
        var e = Assert.Throws<ContentException>(() => c.World.Content.LoadSceneInto(c.World, "Main"));
        var error = Assert.Single(e.Errors);
        Assert.Equal(("Main.yaml", errorLine), (error.File, error.Line));
        Assert.Contains("StateTransitionOnTrigger on 'Walker/AI/Idle' needs a Trigger on its agent 'Walker'", error.Message);
    }

    /// <summary>
    /// The bool is the answer the condition must give while the component is missing. Most answer
    /// false; the target speed condition answers true, since no target counts as speed zero.
    /// </summary>
    [Theory]
    [InlineData(typeof(StateTransitionOnTrigger), false, "has no Trigger")]
    [InlineData(typeof(StateTransitionOnTargetSpeed), true, "has no TargetHolder")] // standing still: at or below the threshold
    [InlineData(typeof(StateTransitionOnHPZero), false, "has no HPHolder")]
    [InlineData(typeof(StateTransitionOnGroundCheck), false, "has no GroundedChecker")]
    [InlineData(typeof(StateTransitionOnArriveFinalWaypoint), false, "has no WaypointListHolder")]
    public void A_condition_asked_for_an_agent_built_in_code_without_its_needs_says_so_once(Type condition, bool holds, string expected)
    {
        using var world = new World();
        world.Log.ToConsole = false;
        var agent = world.CreateObject("Walker").AddComponent<Agent>();
        agent.Transform.Position = new Vec3(5f, 0f, 5f);
        // The condition sits on an object of its own, so the message has to name both that object
        // and the agent it was asked about.
        var t = (StateTransition)world.CreateObject("Condition").AddComponent(condition);

        // Evaluated three times, so the single error checked below shows that the message is
        // logged once and not per evaluation, while the answer stays the same.
        for (int i = 0; i < 3; i++) Assert.Equal(holds, t.CheckTransitionCondition(agent));

        var errors = world.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToList();
        Assert.Single(errors);
        Assert.Contains($"{condition.Name} on 'Condition': the agent 'Walker' {expected}", errors[0]);
    }
}
