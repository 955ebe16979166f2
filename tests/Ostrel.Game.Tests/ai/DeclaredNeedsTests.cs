/*
 * Compares what conditions and behaviours look up on their agent with what they declare through
 * RequiresOnAgent. The first theories walk the StateTransition and AgentBehaviour types of the
 * assembly that holds Agent, taking lookups from AgentLookups and declarations from
 * AgentRequirements. The small private classes below are samples with known lookups, which show
 * that the reader behind those theories notices each style of access. The last theory leaves
 * reflection aside and runs AgentRequirements.Check on a live SteeringBehaviour, to show that a
 * conditional need follows its flag.
 */
using Ostrel.AI;
using Ostrel.AI.Behaviours;
using Ostrel.AI.States;
using Ostrel.Combat;
using Ostrel.Engine;

namespace Ostrel.Game.Tests.AI;

/// <summary>Every condition and behaviour declares what it reads on its agent, so that the content check can report what an agent lacks.</summary>
public class DeclaredNeedsTests
{
    /// <summary>
    /// IsAssignableFrom also accepts the type itself, so StateTransition and AgentBehaviour are
    /// cases too. A new subclass in that assembly becomes a case with no change here.
    /// </summary>
    public static TheoryData<Type> ConditionsAndBehaviours()
    {
        var data = new TheoryData<Type>();
        // Reflection promises no order, so an ordinal sort on the full name keeps the case list
        // the same from run to run and under any culture.
        foreach (var t in typeof(Agent).Assembly.GetTypes()
                     .Where(t => typeof(StateTransition).IsAssignableFrom(t) || typeof(AgentBehaviour).IsAssignableFrom(t))
                     .OrderBy(t => t.FullName, StringComparer.Ordinal))
            data.Add(t);
        return data;
    }

    private static List<string> Undeclared(Type type)
    {
        var declared = AgentRequirements.Of(type);
        // A declaration covers a lookup of the same type or of one of its base types or
        // interfaces, but not of a derived type. Generic parameters are skipped because inside a
        // generic helper the looked-up type is only T; the concrete type shows at the call.
        return AgentLookups.In(type)
            .Where(looked => !looked.IsGenericParameter && !declared.Any(d => looked.IsAssignableFrom(d)))
            .Select(t => t.Name).ToList();
    }

    [Theory]
    [MemberData(nameof(ConditionsAndBehaviours))]
    public void What_a_condition_or_behaviour_looks_up_on_its_agent_is_declared(Type type)
    {
        var undeclared = Undeclared(type);
        Assert.True(undeclared.Count == 0,
            $"{type.Name} looks up {string.Join(", ", undeclared)} on its agent without [RequiresOnAgent] (add When = nameof(field) when only a field asks for it)");
    }

    [Theory]
    [MemberData(nameof(ConditionsAndBehaviours))]
    public void A_need_that_depends_on_a_field_names_a_flag_or_a_reference(Type type)
    {
        foreach (var need in AgentRequirements.NeedsOf(type).Where(n => n.When != null))
        {
            // A member that is neither field nor property maps to void, which is a value type with
            // no nullable form, so the assertion below rejects it.
            var kind = need.When switch
            {
                System.Reflection.FieldInfo f => f.FieldType,
                System.Reflection.PropertyInfo p => p.PropertyType,
                _ => typeof(void),
            };
            // Bool, reference and nullable types can stand for "not asked for"; a plain int or
            // enum cannot, so it fails.
            Assert.True(kind == typeof(bool) || !kind.IsValueType || Nullable.GetUnderlyingType(kind) != null,
                $"{type.Name}: {need.When!.Name} is a {kind.Name}, which is never unset");
        }
    }

    // The reader must see each kind of lookup, or the test above would pass on anything.
    private sealed class ReadsThroughParameter : AgentBehaviour
    {
        public override void Process(Agent agent) => agent.GetComponent<TargetHolder>()?.SetTarget(null);
    }

    private sealed class ReadsThroughField : AgentBehaviour
    {
        /// <summary>
        /// The agent is stored in one method and used in another, so the reader has to follow the
        /// field, and the search through SceneObject and its children, back to the agent.
        /// </summary>
        private Agent? _agent;
        public override void StartRunning(Agent agent) => _agent = agent;
        public override void Process(Agent agent) => _agent?.SceneObject.GetComponentInChildren<HPHolder>()?.ToString();
    }

    private sealed class ReadsThroughHelpers : StateTransition
    {
        /// <summary>
        /// Four lookups in three styles: a type argument of the inherited helper, two properties
        /// that stand for PhysicsBody and GroundedChecker, and a local static method that is handed
        /// the agent.
        /// </summary>
        public override bool CheckTransitionCondition(Agent agent) =>
            Required<Trigger>(agent, "never") != null && agent.Rigidbody != null && agent.Grounded != null && Local(agent);

        private static bool Local(Agent a) => a.GetComponent<SpeedHolder>() != null;
    }

    /// <summary>
    /// The lookup is real but declared with a condition, so nothing is left undeclared.
    /// </summary>
    [RequiresOnAgent(typeof(TargetHolder), When = nameof(follow))]
    private sealed class ReadsWhenAsked : AgentBehaviour
    {
        public bool follow;
        public override void Process(Agent agent) { if (follow) agent.GetComponent<TargetHolder>(); }
    }

    // Reads from other objects are not the agent's: none of these counts.
    private sealed class ReadsElsewhere : AgentBehaviour
    {
        public SceneObject? other;
        public override void Process(Agent agent) => other?.GetComponent<TargetHolder>()?.target?.GetComponent<HPHolder>();
    }

    [Theory]
    [InlineData(typeof(ReadsThroughParameter), "TargetHolder")]
    [InlineData(typeof(ReadsThroughField), "HPHolder")]
    [InlineData(typeof(ReadsThroughHelpers), "Trigger PhysicsBody GroundedChecker SpeedHolder")]
    [InlineData(typeof(ReadsWhenAsked), "")]
    [InlineData(typeof(ReadsElsewhere), "")]
    [InlineData(typeof(SeekToTarget), "")]
    [InlineData(typeof(SteeringBehaviour), "")]
    public void An_undeclared_lookup_on_the_agent_is_found(Type type, string expected)
    {
        Assert.Equal(expected.Split(' ', StringSplitOptions.RemoveEmptyEntries).Order(StringComparer.Ordinal), Undeclared(type).Order(StringComparer.Ordinal));
    }

    [Theory]
    [InlineData(typeof(SeekToTarget), "TargetHolder")]
    [InlineData(typeof(SteeringBehaviour), "TargetHolder PhysicsBody AnalogInputReceiver")]
    [InlineData(typeof(StateTransitionOnDragInput), "InputReceiver")]
    [InlineData(typeof(RollObjectOnGround), "GroundedChecker PhysicsBody")]
    public void The_reader_sees_what_the_game_s_own_classes_look_up(Type type, string expected)
    {
        // Compares the raw lookups, not the undeclared rest: SeekToTarget yields TargetHolder here
        // and nothing in the theory above, because its lookup is declared.
        Assert.Equal(expected.Split(' ').Order(StringComparer.Ordinal), AgentLookups.In(type).Select(t => t.Name).Order(StringComparer.Ordinal));
    }

    [Theory]
    [InlineData(false, false, null)]
    [InlineData(true, false, "needs a TargetHolder on its agent 'Walker' (its refreshDestFromTarget is set), which has none")]
    [InlineData(true, true, null)]
    public void A_need_that_a_flag_asks_for_is_checked_only_while_the_flag_is_set(bool flag, bool hasHolder, string? expected)
    {
        using var world = new World();
        var walker = world.CreateObject("Walker");
        var agent = walker.AddComponent<Agent>();
        // The body is present in each case, so that the missing TargetHolder is the one problem
        // Assert.Single can find.
        walker.AddComponent<PhysicsBody>();
        if (hasHolder) walker.AddComponent<TargetHolder>();
        var steering = world.CreateObject("Steer").AddComponent<SteeringBehaviour>();
        steering.refreshDestFromTarget = flag;

        var problems = new List<string>();
        AgentRequirements.Check(steering, agent, problems);

        if (expected == null) Assert.Empty(problems);
        else Assert.Contains(expected, Assert.Single(problems));
    }
}
