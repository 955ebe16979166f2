/*
 * Checks the two hit point conditions, one for the agent's own HPHolder and one for the children
 * of a parent object, through a real state machine loaded from scene text. Load fills the
 * placeholders and loads the scene; StateAfterAFrame steps once and names the Fighter's state.
 * Each test keeps one condition from firing, so the state reached tells which of them did: Down
 * for the agent's own hit points, Alone for the group's.
 */
using Ostrel.AI.States;
using Ostrel.Combat;
using Ostrel.Engine;

namespace Ostrel.Game.Tests.AI.States;

public class HitPointConditionTests
{
    // Fighter: Standing --own hit points used up--> Down; Standing --every squad member down--> Alone.
    private const string SCENE = """
        objects:
          - name: Squad
            children:
              - {name: S1, components: [{component: HPHolder, _maxHp: 3, _hp: {S1}}]}
              - {name: Banner}
              - {name: S2, components: [{component: HPHolder, _maxHp: 3, _hp: {S2}}]}
              - {name: S3, components: [{component: HPHolder, _maxHp: 3, _hp: {S3}}]}
          - name: Empty
          - name: Fighter
            components:
              - component: Agent
              - {component: HPHolder, _maxHp: 3, _hp: {HP}}
            children:
              - name: AI
                components:
                  - {component: StateMachine, agent: {ref: Fighter}, firstState: {ref: Fighter/AI/Standing}}
                children:
                  - name: Standing
                    components:
                      - component: AgentState
                        transitions:
                          - {ref: Fighter/AI/Standing, component: StateTransitionOnHPZero}
                          - {ref: Fighter/AI/Standing, component: StateTransitionOnAllHPZero}
                      - {component: StateTransitionOnHPZero, _destination: {ref: Fighter/AI/Down}}
                      - {component: StateTransitionOnAllHPZero, hpHoldersParent: {ref: {PARENT}}, _destination: {ref: Fighter/AI/Alone}}
                  - name: Down
                    components: [{component: AgentState}]
                  - name: Alone
                    components: [{component: AgentState}]
        """;

    /// <summary>
    /// Returns the content along with the world, because the caller must dispose it after the last
    /// look at the world.
    /// </summary>
    private static (World World, AgentContent Content) Load(int hp, int s1, int s2, int s3, string parent = "Squad")
    {
        var content = new AgentContent();
        // The braces are part of each token, so {S1} is replaced while the object name S1 stays.
        // This has to happen before loading, as the scene is read from the written text.
        content.Write("Main", SCENE.Replace("{HP}", hp.ToString()).Replace("{S1}", s1.ToString())
            .Replace("{S2}", s2.ToString()).Replace("{S3}", s3.ToString()).Replace("{PARENT}", parent));
        content.World.Content.LoadSceneInto(content.World, "Main");
        return (content.World, content);
    }

    /// <summary>
    /// Steps exactly one frame, so a transition that needs a second one would fail the tests. Each
    /// call moves the world on; it is not a plain read.
    /// </summary>
    private static string StateAfterAFrame(World world)
    {
        world.Step(1f / 60f);
        return world.FindRoot("Fighter")!.Transform.Find("AI")!.SceneObject.GetComponent<StateMachine>()!.GetCurrentStateName();
    }

    [Theory]
    [InlineData(1, "Standing")]
    [InlineData(0, "Down")]
    public void An_agent_is_down_when_its_hit_points_are_zero_or_below(int hp, string expected)
    {
        // The squad is at full hit points, which keeps the group condition false and leaves Down
        // or Standing to the Fighter's own.
        var (world, content) = Load(hp, 3, 3, 3);
        using (content) Assert.Equal(expected, StateAfterAFrame(world));
    }

    /// <summary>
    /// Banner, between S1 and S2, has no HPHolder. In the row 0, 0, 1 the search must pass S1,
    /// Banner and S2 and still find S3 alive; in 0, 0, 0 Banner must not count as living.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1, "Standing")]  // the first living child answers
    [InlineData(1, 0, 0, "Standing")]
    [InlineData(0, 0, 0, "Alone")]     // the child without hit points is skipped
    public void A_group_is_down_when_no_child_has_hit_points_left(int s1, int s2, int s3, string expected)
    {
        // The Fighter has 3 hit points here, so it cannot go Down and only the squad decides.
        var (world, content) = Load(3, s1, s2, s3);
        using (content) Assert.Equal(expected, StateAfterAFrame(world));
    }

    [Fact]
    public void A_parent_without_children_holding_hit_points_counts_as_all_down()
    {
        // Empty has no children at all, so no living holder is found and the condition holds,
        // although the squad itself is unhurt.
        var (world, content) = Load(3, 3, 3, 3, parent: "Empty");
        using (content) Assert.Equal("Alone", StateAfterAFrame(world));
    }

    [Fact]
    public void Taking_the_last_hit_point_of_the_group_moves_the_agent_in_that_frame()
    {
        // Only S2 is alive, with 2 hit points. The first hit leaves 1 and the Fighter stands; the
        // second leaves 0, and the single step after it must already reach Alone.
        var (world, content) = Load(3, 0, 2, 0);
        using (content)
        {
            Assert.Equal("Standing", StateAfterAFrame(world));
            world.FindRoot("Squad")!.Transform.Find("S2")!.SceneObject.GetComponent<HPHolder>()!.TakeDamage(1);
            Assert.Equal("Standing", StateAfterAFrame(world));
            world.FindRoot("Squad")!.Transform.Find("S2")!.SceneObject.GetComponent<HPHolder>()!.TakeDamage(1);
            Assert.Equal("Alone", StateAfterAFrame(world));
        }
    }
}
