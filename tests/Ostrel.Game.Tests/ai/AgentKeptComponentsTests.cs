/*
 * Checks that the component properties of Agent stay true while components are added to and
 * destroyed on its object. One theory runs the same life cycle over each listed kind, with Add
 * creating the component and Kept reading the matching property. Two further tests look at the
 * consequence for users of those properties: a transition on zero hit points, and the perceptor's
 * search for the closest living target. Both must notice a replaced HPHolder without being told.
 */
using Ostrel.AI;
using Ostrel.AI.States;
using Ostrel.Combat;
using Ostrel.Engine;
using Ostrel.GuardSquad;

namespace Ostrel.Game.Tests.AI;

/// <summary>
/// The components an agent keeps for its conditions and behaviours must answer as a look-up of
/// its object would at that moment: the first live one of the kind, none until one is added.
/// </summary>
public class AgentKeptComponentsTests
{
    /// <summary>
    /// Creates the component that belongs to a property of Agent, chosen by the property's name. A
    /// new kind needs an arm here, one in Kept and an InlineData line; a name without an arm
    /// throws.
    /// </summary>
    private static Component Add(SceneObject o, string kind) => kind switch
    {
        nameof(Agent.HitPoints) => o.AddComponent<HPHolder>(),
        nameof(Agent.Signals) => o.AddComponent<SignalReceiver>(),
        nameof(Agent.Targets) => o.AddComponent<TargetHolder>(),
        nameof(Agent.Perceptor) => o.AddComponent<AgentPerceptor>(),
        nameof(Agent.Grounded) => o.AddComponent<GroundedChecker>(),
        nameof(Agent.Leash) => o.AddComponent<GuardLeash>(),
        nameof(Agent.Rigidbody) => o.AddComponent<PhysicsBody>(),
        _ => throw new ArgumentException(kind),
    };

    /// <summary>
    /// Reads the property on each call, so the test sees the agent's present answer and not one
    /// stored by the test.
    /// </summary>
    private static Component? Kept(Agent a, string kind) => kind switch
    {
        nameof(Agent.HitPoints) => a.HitPoints,
        nameof(Agent.Signals) => a.Signals,
        nameof(Agent.Targets) => a.Targets,
        nameof(Agent.Perceptor) => a.Perceptor,
        nameof(Agent.Grounded) => a.Grounded,
        nameof(Agent.Leash) => a.Leash,
        nameof(Agent.Rigidbody) => a.Rigidbody,
        _ => throw new ArgumentException(kind),
    };

    /// <summary>
    /// Adds a holder with a maximum of 10 and the given current points. The maximum is set by field
    /// name through DesignerFields, so renaming _maxHp breaks this helper at run time and not when
    /// compiling.
    /// </summary>
    private static HPHolder Points(SceneObject o, int hp)
    {
        var h = o.AddComponent<HPHolder>();
        DesignerFields.Find(typeof(HPHolder), "_maxHp")!.SetValue(h, 10);
        h.SetHp(hp);
        return h;
    }

    /// <summary>
    /// Takes one kind through none, one, two, one and none again, reading the property after each
    /// change. The reads in between matter: a stale answer can only show if the agent was asked
    /// before the change.
    /// </summary>
    [Theory]
    [InlineData(nameof(Agent.HitPoints))]
    [InlineData(nameof(Agent.Signals))]
    [InlineData(nameof(Agent.Targets))]
    [InlineData(nameof(Agent.Perceptor))]
    [InlineData(nameof(Agent.Grounded))]
    [InlineData(nameof(Agent.Leash))]
    [InlineData(nameof(Agent.Rigidbody))]
    public void A_kept_component_follows_additions_and_destruction(string kind)
    {
        using var world = new World(seed: 1);
        world.Log.ToConsole = false;
        var o = world.CreateObject("Agent");
        var agent = o.AddComponent<Agent>();

        Assert.Null(Kept(agent, kind));
        var first = Add(o, kind);
        Assert.Same(first, Kept(agent, kind)); // an earlier "none" is not kept
        var second = Add(o, kind);
        Assert.Same(first, Kept(agent, kind)); // a later one does not come first

        // Destroy is followed by a step before the result is checked, while DestroyImmediate below
        // must show at once. The property has to follow both ways.
        world.Destroy(first);
        world.Step(1f / 60f);
        Assert.True(first.IsDestroyed);
        Assert.Same(second, Kept(agent, kind));
        // Compares with a plain look-up on the object, the rule that the property has to match.
        Assert.Same(o.GetComponent(second.GetType()), Kept(agent, kind));

        world.DestroyImmediate(second);
        Assert.Null(Kept(agent, kind));
    }

    /// <summary>
    /// Asks the condition itself and does not watch the machine's state. The two holders differ in
    /// points, 0 and 5, so the answer reveals which of them was read: true for the first, false for
    /// the second.
    /// </summary>
    [Fact]
    public void A_condition_reads_the_hit_points_that_replace_destroyed_ones()
    {
        using var scene = new AgentScene();
        var first = Points(scene.Root, 0);
        var second = Points(scene.Root, 5);
        var idle = scene.AddState<AgentState>("Idle");
        var down = scene.AddState<AgentState>("Down");
        var hpZero = AgentScene.AddTransition<StateTransitionOnHPZero>(idle, down);
        scene.Start();

        Assert.True(hpZero.CheckTransitionCondition(scene.Agent)); // the first holder, used up
        scene.World.Destroy(first);
        scene.Step();
        Assert.False(hpZero.CheckTransitionCondition(scene.Agent)); // the second, with 5 left
        // Same holder, new value: the condition must read the points afresh even when the
        // component has not changed.
        second.SetHp(0);
        Assert.True(hpZero.CheckTransitionCondition(scene.Agent));
    }

    /// <summary>
    /// Near is 1 unit from the origin and Far 3, so Near wins as long as it counts as living.
    /// Taking away its HPHolder hands the result to Far, and a new holder with a single point
    /// brings it back.
    /// </summary>
    [Fact]
    public void Perception_skips_a_candidate_whose_hit_points_were_destroyed_and_sees_new_ones()
    {
        using var world = new World(seed: 1);
        world.Log.ToConsole = false;
        var list = world.CreateObject("Enemies").AddComponent<AgentList>();
        var self = world.CreateObject("Guard");
        self.AddComponent<Agent>();
        var perceptor = self.AddComponent<AgentPerceptor>();
        perceptor.agentList = list;
        var near = world.CreateObject("Near");
        near.Transform.Position = new Vec3(1, 0, 0);
        var nearAgent = near.AddComponent<Agent>();
        var nearHp = Points(near, 3);
        var far = world.CreateObject("Far");
        far.Transform.Position = new Vec3(3, 0, 0);
        var farAgent = far.AddComponent<Agent>();
        Points(far, 3);
        list.agents.Add(nearAgent);
        list.agents.Add(farAgent);
        // The guard itself is listed too, and has no hit points; it must not come back as its own
        // target.
        list.agents.Add(self.GetComponent<Agent>()!);

        Assert.Same(nearAgent, perceptor.FindClosestLivingTarget(Vec3.Zero));
        world.DestroyImmediate(nearHp);
        Assert.Same(farAgent, perceptor.FindClosestLivingTarget(Vec3.Zero)); // no hit points: not living
        Points(near, 1);
        Assert.Same(nearAgent, perceptor.FindClosestLivingTarget(Vec3.Zero));
    }
}
