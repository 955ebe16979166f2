/*
 * Tests how an AgentPerceptor picks the closest living agent from its AgentList. A shared scene
 * places valid candidates among nearer ones that must be passed over, and the fixture loads it
 * afresh for each test case, so damage done in one cannot reach another. Tests query by point
 * through Closest and change the outcome by damaging agents or clearing the list. The last test
 * covers how the list itself is filled from child objects.
 */
using Ostrel.AI;
using Ostrel.Combat;
using Ostrel.Engine;

namespace Ostrel.Game.Tests.AI;

public class PerceptionTests
{
    // A perceiver at the origin (range 5) and candidates round it: two living ones three away, a
    // dead one, a switched-off one, one whose agent is disabled and one without hit points (all
    // closer), one exactly five from (11, 0, 0), and the perceiver itself, listed first.
    private const string SCENE = """
        objects:
          - name: Perceiver
            components:
              - component: Agent
              - {component: HPHolder, _maxHp: 3, _hp: 3}
              - component: AgentPerceptor
                perceptionRange: 5
                agentList: {ref: Others}
          - name: Others
            components:
              - component: AgentList
                agents: [{ref: Perceiver}, {ref: Others/A}, {ref: Others/Dead}, {ref: Others/B}, {ref: Others/Off},
                         {ref: Others/Disabled}, {ref: Others/NoHp}, {ref: Others/Far}]
            children:
              - name: A
                position: [3, 0, 0]
                components: [{component: Agent}, {component: HPHolder, _maxHp: 2, _hp: 2}]
              - name: Dead
                position: [1, 0, 0]
                components: [{component: Agent}, {component: HPHolder, _maxHp: 2, _hp: 0}]
              - name: B
                position: [0, 0, 3]
                components: [{component: Agent}, {component: HPHolder, _maxHp: 2, _hp: 2}]
              - name: Off
                active: false
                position: [1, 0, 1]
                components: [{component: Agent}, {component: HPHolder, _maxHp: 2, _hp: 2}]
              - name: Disabled
                position: [0, 0, 1]
                components: [{component: Agent, enabled: false}, {component: HPHolder, _maxHp: 2, _hp: 2}]
              - name: NoHp
                position: [0.5, 0, 0]
                components: [{component: Agent}]
              - name: Far
                position: [6, 0, 0]
                components: [{component: Agent}, {component: HPHolder, _maxHp: 5, _hp: 5}]
        """;

    private sealed class Fixture : IDisposable
    {
        private readonly AgentContent _content = new();
        public readonly World World;
        public readonly AgentPerceptor Perceptor;

        public Fixture()
        {
            _content.Write("Main", SCENE);
            World = _content.World;
            World.Content.LoadSceneInto(World, "Main");
            Perceptor = World.FindRoot("Perceiver")!.GetComponent<AgentPerceptor>()!;
            World.Step(1f / 60f);
        }

        /// <summary>
        /// Returns the name of the agent found, or null when nobody qualifies.
        /// </summary>
        public string? Closest(float x, float y = 0f, float z = 0f) => Perceptor.FindClosestLivingTarget(new Vec3(x, y, z))?.Name;
        public HPHolder Hp(string name) => World.FindRoot("Others")!.Transform.Find(name)!.SceneObject.GetComponent<HPHolder>()!;
        public void Dispose() => _content.Dispose();
    }

    [Fact]
    public void Of_two_living_agents_equally_close_the_later_in_the_list_is_perceived_and_the_perceiver_never_is()
    {
        using var f = new Fixture();
        // A and B are both 3 away from the origin. B comes later in the list and wins the tie, so
        // an equal distance must replace the earlier find.
        Assert.Equal("B", f.Closest(0, 0, 0));
        f.Hp("B").TakeDamage(2);
        Assert.Equal("A", f.Closest(0, 0, 0));
    }

    /// <summary>
    /// The range is measured from the point asked about, not from the perceiver: Far stands 6 from
    /// the perceiver, beyond its range of 5, yet is found from x = 11. At x = 1 the perceiver
    /// itself is also closer than A (1 against 2) and is still left out.
    /// </summary>
    [Theory]
    [InlineData(11f, "Far")]    // exactly at the range: perceived
    [InlineData(11.01f, null)]  // just beyond it, and everyone else further
    [InlineData(5f, "Far")]     // one away from Far, two from A
    [InlineData(1f, "A")]       // the dead, switched-off, disabled and hit-point-less ones are all closer
    public void Only_living_active_agents_within_range_of_the_point_are_perceived(float x, string? expected)
    {
        using var f = new Fixture();
        Assert.Equal(expected, f.Closest(x));
    }

    [Fact]
    public void When_every_candidate_is_down_nobody_is_perceived()
    {
        using var f = new Fixture();
        foreach (var name in new[] { "A", "B", "Far" }) f.Hp(name).TakeDamage(10);
        Assert.Null(f.Closest(0));
        // From the origin Far is out of range anyway; asking at x = 6, right on top of it, shows
        // that its death is what excludes it.
        Assert.Null(f.Closest(6));
        f.Perceptor.agentList!.agents.Clear();
        Assert.Null(f.Closest(0));
    }

    [Fact]
    public void The_authoring_step_gathers_the_agents_among_the_direct_children_in_order()
    {
        using var f = new Fixture();
        var list = f.World.FindRoot("Others")!.GetComponent<AgentList>()!;
        // Filling replaces the authored entries: Perceiver was listed but is no child of Others,
        // so it disappears. Dead, inactive and disabled children are gathered as well, since
        // filtering them is left to the perceptor.
        list.FillFromChildren();
        Assert.Equal(new[] { "A", "Dead", "B", "Off", "Disabled", "NoHp", "Far" }, list.GetList().ConvertAll(a => a.Name));
        // GetList hands out the component's own list, so a caller that changes the result changes
        // what is perceived.
        Assert.Same(list.agents, list.GetList());
    }
}
