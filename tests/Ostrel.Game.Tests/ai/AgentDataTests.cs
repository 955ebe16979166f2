/*
 * Checks the small data-carrying classes around an agent: waypoint lists and their holder, the
 * agent's calls to its animator and navigation agent, its position, and its named properties.
 * Objects are built in code, without content files. The waypoint tests use detached trees that
 * belong to no world, while the tests of the agent create it inside a World that is disposed at
 * the end.
 */
using Ostrel.AI;
using Ostrel.Engine;

namespace Ostrel.Game.Tests.AI;

public class AgentDataTests
{
    /// <summary>
    /// Builds a detached list with count leaf waypoints below it and fills it from the hierarchy.
    /// The fill comes last because it gathers the children that exist at that moment.
    /// </summary>
    private static WaypointList Route(int count, out SceneObject root)
    {
        root = new SceneObject("Route");
        var list = root.AddComponent<WaypointList>();
        for (int i = 0; i < count; i++)
        {
            var w = AgentScene.Child(root, "W" + i);
            // Waypoint i stands at (i, 0, 2i), so a position read back tells which index was used:
            // (3, 0, 6) can only be waypoint 3.
            w.Transform.LocalPosition = new Vec3(i, 0, 2 * i);
            w.AddComponent<Waypoint>();
        }
        list.FillWaypointsFromHierarchy();
        return list;
    }

    /// <summary>
    /// With four waypoints the valid indices are 0 to 3. An index of -3 is raised to 0, and 9 is
    /// lowered to 3, which gives (3, 0, 6).
    /// </summary>
    [Theory]
    [InlineData(-3, 0)]
    [InlineData(0, 0)]
    [InlineData(2, 2)]
    [InlineData(9, 3)] // count + 5
    public void Waypoint_indices_are_clamped(int index, int expected)
    {
        var list = Route(4, out _);
        Assert.Equal(4, list.numWaypoints);
        Assert.Equal(new Vec3(expected, 0, 2 * expected), list.GetWaypointPos(index));
    }

    /// <summary>
    /// Covers the cases where clamping has no valid index to fall back on: the array not set, and
    /// the array set but empty. Both give the origin instead of throwing. The holder then passes
    /// its calls on to its list, clamping included: index 7 of two waypoints becomes 1, at (1, 0,
    /// 2).
    /// </summary>
    [Fact]
    public void An_empty_or_unset_list_gives_the_origin()
    {
        var list = new SceneObject("L").AddComponent<WaypointList>();
        Assert.Equal(0, list.numWaypoints);
        Assert.Equal(Vec3.Zero, list.GetWaypointPos(0));
        list.waypoints = Array.Empty<Waypoint>();
        Assert.Equal(Vec3.Zero, list.GetWaypointPos(-1));
        var holder = new SceneObject("H").AddComponent<WaypointListHolder>();
        holder.SetWaypointList(Route(2, out _));
        Assert.Equal(2, holder.GetNumWaypoints());
        Assert.Equal(new Vec3(1, 0, 2), holder.GetWaypointPos(7));
    }

    /// <summary>
    /// A is left out because it has children, although it is a waypoint itself, and A2 because it
    /// has no Waypoint component. O1 is dropped through its parent: only Off is switched off, not
    /// O1.
    /// </summary>
    [Fact]
    public void Filling_walks_the_whole_hierarchy_depth_first_taking_only_leaves()
    {
        // Level
        //   A (waypoint, has children: stands for them)
        //     A1 (waypoint)  A2 (no waypoint)  A3 (waypoint)
        //   Off (switched off) / O1 (waypoint)
        //   B (waypoint)
        //   Paths / List (the list itself, a leaf without waypoint)
        var level = new SceneObject("Level");
        var a = AgentScene.Child(level, "A");
        a.AddComponent<Waypoint>();
        var a1 = AgentScene.Child(a, "A1").AddComponent<Waypoint>();
        AgentScene.Child(a, "A2");
        var a3 = AgentScene.Child(a, "A3").AddComponent<Waypoint>();
        var off = AgentScene.Child(level, "Off");
        AgentScene.Child(off, "O1").AddComponent<Waypoint>();
        off.SetActive(false);
        var b = AgentScene.Child(level, "B").AddComponent<Waypoint>();
        // The list sits in a side branch, and none of the waypoints are below it. They are found
        // only if the walk starts from the top of the hierarchy and not from the list's own
        // object.
        var list = AgentScene.Child(AgentScene.Child(level, "Paths"), "List").AddComponent<WaypointList>();

        list.FillWaypointsFromHierarchy();
        Assert.Equal(new[] { a1, a3, b }, list.waypoints);
    }

    /// <summary>
    /// An agent with neither part set must accept these calls without throwing. The animator
    /// question is answered with true for an arbitrary state name, and the navigation target does
    /// not leak into the agent's own Destination, which stays at zero.
    /// </summary>
    [Fact]
    public void Agent_operations_without_animator_or_navigation_do_nothing()
    {
        using var world = new World();
        var agent = world.CreateObject("agent").AddComponent<Agent>();
        agent.SetAnimationState(3);
        agent.SetAnimationTrigger("jump");
        agent.SetNavMeshAgentStopped(true);
        agent.SetNavMeshAgentDest(new Vec3(1, 2, 3));
        Assert.True(agent.IsAnimatorInState("anything"));
        Assert.Equal(Vec3.Zero, agent.Destination);
    }

    /// <summary>
    /// Covers both sides of the link: calls reach the parts that are set, and a disabled navigation
    /// agent is left alone.
    /// </summary>
    [Fact]
    public void Agent_operations_reach_the_animator_and_an_enabled_navigation_agent()
    {
        using var world = new World();
        var o = world.CreateObject("agent");
        var agent = o.AddComponent<Agent>();
        agent.animator = o.AddComponent<AnimationController>();
        agent.navMeshAgent = o.AddComponent<NavigationAgent>();
        // SetAnimationState writes to the integer parameter named here, so the value 2 must turn
        // up under "mode".
        agent.animationStateParamName = "mode";
        // A value different from the navigation target below, to show that the two destinations
        // are kept apart: setting one leaves the other at (5, 0, 5).
        agent.Destination = new Vec3(5, 0, 5);

        agent.SetAnimationState(2);
        agent.SetAnimationTrigger("attack");
        Assert.Equal(2, agent.animator.GetInteger("mode"));
        Assert.True(agent.animator.GetTrigger("attack"));
        Assert.False(agent.IsAnimatorInState("Idle")); // no controller asset: no state

        agent.SetNavMeshAgentDest(new Vec3(1, 0, 1));
        Assert.Equal(new Vec3(1, 0, 1), agent.navMeshAgent.Destination);
        Assert.Equal(new Vec3(5, 0, 5), agent.Destination);
        agent.SetNavMeshAgentStopped(true);
        Assert.True(agent.navMeshAgent.isStopped);

        // Once disabled, the navigation agent must keep its last values: still stopped, and still
        // heading for (1, 0, 1), despite both calls.
        agent.navMeshAgent.Enabled = false;
        agent.SetNavMeshAgentStopped(false);
        agent.SetNavMeshAgentDest(new Vec3(9, 0, 9));
        Assert.True(agent.navMeshAgent.isStopped);
        Assert.Equal(new Vec3(1, 0, 1), agent.navMeshAgent.Destination);
    }

    /// <summary>
    /// The parent stands at x = 10, so a world x of 1 has to be stored as the local x 1 - 10 = -9.
    /// Without an offset parent, local and world position would be equal and the test would prove
    /// nothing.
    /// </summary>
    [Fact]
    public void Position_is_the_world_position_of_the_transform()
    {
        using var world = new World();
        var parent = world.CreateObject("parent");
        parent.Transform.Position = new Vec3(10, 0, 0);
        var agent = world.CreateObject("agent", parent.Transform).AddComponent<Agent>();
        agent.Position = new Vec3(1, 2, 3);
        Assert.Equal(new Vec3(-9, 2, 3), agent.Transform.LocalPosition);
        Assert.Equal(new Vec3(1, 2, 3), agent.Position);
    }

    /// <summary>
    /// Upper and lower case count, so a property name in content must be spelt exactly as in the
    /// code that asks for it.
    /// </summary>
    [Fact]
    public void Agent_properties_match_names_exactly()
    {
        var p = new AgentPropertyFloat("Stamina", 3f);
        Assert.True(p.CheckMatch("Stamina"));
        Assert.False(p.CheckMatch("stamina"));
    }
}
