using System.Globalization;
using System.Reflection;
using System.Text;
using Ostrel.AI;
using Ostrel.AI.States;
using Ostrel.Combat;
using Ostrel.Engine;
using Ostrel.Game.Tests.Content;

namespace Ostrel.Game.Tests.Util;

/// <summary>
/// Throwers' bombs come from a pool made with the stage, and a bomb taken from it again plays
/// exactly as a new copy of the template does.
/// </summary>
public class TemplatePoolTests
{
    private const string THROWER = "Agents/EnemyThrower";
    private const string THROW_LINE = "spawnOffset: [0.3, 1.7, 0.5]}";

    /// <summary>The throwers' fight, with throwers that outlast the guards so that they throw on and on.</summary>
    /// <paramref name="pooledCopies"/>: each thrower's share of the pool; null for the content's own, 0 for a new copy at each throw.
    private static FightScene Fight(int? pooledCopies) => new("Examples/FightThrowers", LongLived, seed: 7, otherFile: THROWER,
        editFile: pooledCopies == null ? null : s => s.Replace(THROW_LINE, $"spawnOffset: [0.3, 1.7, 0.5], pooledCopies: {pooledCopies}}}"));

    private static string LongLived(string scene) => scene.Replace(
        "          - {component: AgentPerceptor, agentList: {ref: Defenders}}",
        "          - {component: AgentPerceptor, agentList: {ref: Defenders}}\n          - {component: HPHolder, _maxHp: 400, _hp: 400}");

    [Theory]
    [InlineData(null, 8)] // the content's two a thrower
    [InlineData(1, 4)]    // one a thrower: more throws of each copy, and more made when one thrower has two in the air
    public void A_fight_with_pooled_bombs_plays_frame_by_frame_as_one_that_copies_each_bomb(int? pooledCopies, int madeAhead)
    {
        using var pooled = Fight(pooledCopies);
        using var fresh = Fight(0);
        int guardHp = fresh.Hp(fresh.Guards);
        var hash = new StateHash();
        var seen = new HashSet<SceneObject>(ReferenceEqualityComparer.Instance);
        int bombFrames = 0, bursts = 0;
        for (int frame = 0; frame < 60 * 25; frame++)
        {
            pooled.World.Step(FightScene.FRAME);
            fresh.World.Step(FightScene.FRAME);
            string a = Course(pooled, seen, ref bombFrames), b = Course(fresh, null, ref bursts);
            Assert.True(a == b, $"frame {frame}:\n pooled: {a}\n fresh:  {b}");
            Assert.True(hash.Compute(pooled.World) == hash.Compute(fresh.World), $"frame {frame}: the state hashes differ");
        }
        var pool = Assert.Single(TemplatePools.Of(pooled.World).Pools);
        Assert.Null(fresh.World.GetSystem<TemplatePools>());
        Assert.Equal(madeAhead, pool.Made - pool.MadeOnDemand);
        Assert.Equal(pool.Made, pool.Count);
        Assert.InRange(seen.Count, 1, pool.Made);
        Assert.True(pool.Taken >= seen.Count + 6, $"the copies should have been thrown again and again ({pool.Taken} throws of {seen.Count})");
        Assert.True(bursts > 0, "the bombs should have burst");
        Assert.True(fresh.Hp(fresh.Guards) < guardHp, "the bombs should have hurt the guards");
    }

    /// <summary>
    /// What a spectator and the damage see of each bomb in the air and on the ground, in the order
    /// the world holds them, and the guards' hit points and places.
    /// </summary>
    private static string Course(FightScene f, HashSet<SceneObject>? seen, ref int bursts)
    {
        var s = new StringBuilder();
        foreach (var o in f.World.RootObjects)
        {
            if (o.Name != "Bomb") continue;
            seen?.Add(o);
            s.Append(CultureInfo.InvariantCulture, $"[{Bits(o.Transform.Position)} {Bits(o.Transform.Rotation)}");
            foreach (var child in o.Transform.Children) s.Append(' ').Append(child.SceneObject.Name).Append(child.SceneObject.ActiveSelf ? '+' : '-');
            string state = o.Transform.Find("AI")!.SceneObject.GetComponent<StateMachine>()!.GetCurrentStateName();
            s.Append(' ').Append(state);
            if (o.Transform.Find("Blast")?.SceneObject.GetComponent<Explosion>() is { } e && e.SceneObject.ActiveSelf)
            {
                s.Append(CultureInfo.InvariantCulture, $" blast {e.damageApplied}/{e.secondFrame}/{e.impulseApplied}");
                if (seen == null && e.damageApplied && !e.impulseApplied) bursts++;
            }
            s.Append(']');
        }
        var guards = f.Guards;
        for (int i = 0; i < guards.ChildCount; i++)
        {
            var g = guards.GetChild(i);
            s.Append(CultureInfo.InvariantCulture, $" {g.SceneObject.GetComponent<HPHolder>()!.hp}@{Bits(g.Position)}");
        }
        s.Append(CultureInfo.InvariantCulture, $" king {f.King.GetComponent<HPHolder>()!.hp}");
        return s.ToString();
    }

    private static string Bits(Vec3 v) => $"{BitConverter.SingleToUInt32Bits(v.x):x8}{BitConverter.SingleToUInt32Bits(v.y):x8}{BitConverter.SingleToUInt32Bits(v.z):x8}";
    private static string Bits(Quat q) => $"{BitConverter.SingleToUInt32Bits(q.x):x8}{BitConverter.SingleToUInt32Bits(q.y):x8}{BitConverter.SingleToUInt32Bits(q.z):x8}{BitConverter.SingleToUInt32Bits(q.w):x8}";

    [Theory]
    [InlineData(null)]
    [InlineData(0)]
    public void Throws_from_the_pool_allocate_nothing_while_copies_made_for_each_throw_do(int? pooledCopies)
    {
        using var f = Fight(pooledCopies);
        f.Run(5f); // warm: every kind of moment of a throw has run once
        var pools = f.World.GetSystem<TemplatePools>();
        int throwsBefore = pools?.Pools[0].Taken ?? 0;
        long bytes = Allocations.SteadyBytes(() =>
        {
            for (int i = 0; i < 240; i++) f.World.Step(FightScene.FRAME);
        });
        if (pooledCopies == 0)
        {
            Assert.True(bytes > 0, "a new copy at each throw allocates");
            return;
        }
        Assert.Equal(0, bytes);
        Assert.True(pools!.Pools[0].Taken > throwsBefore, "bombs should have been thrown while it was measured");
        Assert.Equal(0, pools.Pools[0].MadeOnDemand);
    }

    // A thrower that throws each time its Throw state begins again (every 0.1 s), and a shot that
    // lives {LIFE} s: with {KEEP} kept ready, more shots than that in the air at once make more.
    private const string RAPID = """
        objects:
          - name: Thrower
            components:
              - component: Agent
                destination: [0, 0, 10]
              - component: TargetHolder
            children:
              - name: AI
                components:
                  - {component: StateMachine, agent: {ref: Thrower}, firstState: {ref: Thrower/AI/Throw}}
                children:
                  - name: Throw
                    components:
                      - component: AgentState
                        behaviours: [{ref: Thrower/AI/Throw}]
                        transitions: [{ref: Thrower/AI/Throw, component: StateTransitionOnTimeOut}]
                      - {component: StateTransitionOnTimeOut, timeOutTimeMin: 0.1, timeOutTimeMax: 0.1, _destination: {ref: Thrower/AI/Throw}}
                      - {component: ThrowObjectBehaviour, template: {template: Shot}, pooledCopies: {KEEP}}
        """;

    private const string SHOT = """
        object:
          name: Shot
          components:
            - component: Agent
            - {component: SelfDestructor, lifetime: {LIFE}}
            {EXTRA}
        """;

    [Fact]
    public void A_copy_made_ahead_plays_its_first_throw_without_allocating()
    {
        // A shot that runs a state of its own: what the state makes before its first run is made
        // with the copy, as the stage loads, not at the copy's first throw.
        using var content = new Ostrel.Game.Tests.AI.AgentContent();
        content.Write("Shot", """
            object:
              name: Shot
              components:
                - component: Agent
                - {component: SelfDestructor, lifetime: 0.25}
              children:
                - name: AI
                  components:
                    - {component: StateMachine, agent: {ref: Shot}, firstState: {ref: Shot/AI/Fly}}
                  children:
                    - name: Fly
                      components:
                        - component: AgentState
                          behaviours: [{ref: Shot/AI/Fly}]
                        - component: ActivateObjectsBehaviour
            """);
        content.Write("Main", RAPID.Replace("{KEEP}", "3"));
        var world = content.World;
        world.Log.ToConsole = false;
        world.Content.LoadSceneInto(world, "Main");
        var pool = Assert.Single(TemplatePools.Of(world).Pools);
        // The first throw runs every moment of a throw for the first time; the next two take copies not used before.
        while (pool.Taken < 1) world.Step(1f / 60f);
        world.Step(1f / 60f);
        var perFrame = new long[12];
        Allocations.EachStep(perFrame, () => world.Step(1f / 60f));

        Assert.Equal(3, pool.Taken);
        Assert.Equal(0, pool.MadeOnDemand);
        Assert.True(perFrame.Sum() == 0, "bytes by frame: " + string.Join(' ', perFrame));
    }

    [Theory]
    [InlineData(3, 0.25f, "", 3, 0)]                         // three in the air at most: none made in play
    [InlineData(2, 0.45f, "", 2, 3)]                         // five in the air at most: three more, said once
    [InlineData(2, 0.25f, "- component: PhysicsBody", 0, 0)] // a body cannot be pooled: a new copy each throw, said once
    public void A_pool_that_runs_short_makes_more_and_says_so_once_and_a_template_it_cannot_keep_is_copied_each_time(
        int keep, float life, string extra, int madeAhead, int madeInPlay)
    {
        using var content = new Ostrel.Game.Tests.AI.AgentContent();
        content.Write("Shot", SHOT.Replace("{LIFE}", life.ToString(CultureInfo.InvariantCulture)).Replace("{EXTRA}", extra));
        content.Write("Main", RAPID.Replace("{KEEP}", keep.ToString(CultureInfo.InvariantCulture)));
        var world = content.World;
        world.Log.ToConsole = false;
        world.Content.LoadSceneInto(world, "Main");
        int most = 0;
        for (int i = 0; i < 120; i++)
        {
            world.Step(1f / 60f);
            most = Math.Max(most, world.RootObjects.Count(o => o.Name == "Shot"));
        }
        var pools = TemplatePools.Of(world).Pools;
        var said = world.Log.Lines.Where(l => l.Text.Contains("'Shot'", StringComparison.Ordinal)).ToList();
        Assert.Equal(madeInPlay > 0 || madeAhead == 0 ? 1 : 0, said.Count);
        Assert.True(most >= 2 && world.RootObjects.Count(o => o.Name == "Shot") > 0, "shots should be in the air");
        if (madeAhead == 0)
        {
            Assert.Empty(pools);
            Assert.Contains("cannot be pooled", said[0].Text);
            return;
        }
        var pool = Assert.Single(pools);
        Assert.Equal(madeAhead + madeInPlay, pool.Made);
        Assert.Equal(madeInPlay, pool.MadeOnDemand);
        Assert.Equal(Math.Max(most, keep), pool.Count);
        Assert.True(pool.Taken > 2 * pool.Count, "copies should have been thrown again");
        if (madeInPlay > 0) Assert.Contains("no copy free", said[0].Text);
    }

    [Fact]
    public void A_bomb_back_from_its_course_is_field_for_field_a_new_copy_of_its_template()
    {
        using var f = Fight(null);
        var seen = new HashSet<SceneObject>(ReferenceEqualityComparer.Instance);
        for (int frame = 0; frame < 60 * 12; frame++)
        {
            f.World.Step(FightScene.FRAME);
            foreach (var o in f.World.RootObjects) if (o.Name == "Bomb") seen.Add(o);
        }
        var pool = Assert.Single(TemplatePools.Of(f.World).Pools);
        // The copy last back from play comes out first: one that burst, hurt and was put back.
        var reused = pool.Take();
        Assert.Contains(reused, seen);
        Assert.Null(reused.World);
        var fresh = ObjectCopier.Copy(pool.Template);
        new FieldComparison().Same(reused, fresh);
    }

    /// <summary>
    /// Compares two trees of objects field by field, references into each tree matched by place;
    /// but for what a component works out from its own designer data and keeps, which a used copy
    /// may hold and a new one makes at its first step, to the same answer.
    /// </summary>
    private sealed class FieldComparison
    {
        // An agent state's look at its list of behaviours (which of them have a step to process),
        // and the components an agent and a perceptor keep from their own object.
        private static readonly (Type Kind, string Field)[] s_derived =
        {
            (typeof(AgentState), "_firstSeen"), (typeof(AgentState), "_moreSeen"), (typeof(AgentState), "_seenCount"),
            (typeof(Agent), "_body"), (typeof(Agent), "_hitPoints"), (typeof(Agent), "_signals"), (typeof(Agent), "_targets"),
            (typeof(Agent), "_perceptor"), (typeof(Agent), "_grounded"), (typeof(Agent), "_leash"), (typeof(AgentPerceptor), "_self"),
        };

        private readonly Dictionary<object, object> _counterpart = new(ReferenceEqualityComparer.Instance);
        private readonly HashSet<object> _visited = new(ReferenceEqualityComparer.Instance);

        public void Same(SceneObject a, SceneObject b)
        {
            var left = new List<SceneObject>();
            var right = new List<SceneObject>();
            Walk(a, left);
            Walk(b, right);
            Assert.Equal(right.Select(o => o.Name), left.Select(o => o.Name));
            for (int i = 0; i < left.Count; i++)
            {
                _counterpart[left[i]] = right[i];
                _counterpart[left[i].Transform] = right[i].Transform;
                Assert.Equal(right[i].Components.Select(c => c.GetType()), left[i].Components.Select(c => c.GetType()));
                for (int k = 0; k < left[i].Components.Count; k++) _counterpart[left[i].Components[k]] = right[i].Components[k];
            }
            for (int i = 0; i < left.Count; i++)
            {
                var x = left[i];
                var y = right[i];
                string at = x.HierarchyPath;
                Assert.True(y.Tag == x.Tag && y.Layer == x.Layer && y.ActiveSelf == x.ActiveSelf, at + ": tag, layer or active flag");
                Assert.True(Bits(y.Transform.LocalPosition) == Bits(x.Transform.LocalPosition), at + ": local position");
                Assert.True(Bits(y.Transform.LocalRotation) == Bits(x.Transform.LocalRotation), at + ": local rotation");
                Assert.True(Bits(y.Transform.LocalScale) == Bits(x.Transform.LocalScale), at + ": local scale");
                Assert.True(y.Transform.Parent == null ? x.Transform.Parent == null : x.Transform.Parent != null && _counterpart[x.Transform.Parent] == y.Transform.Parent, at + ": parent");
                for (int k = 0; k < x.Components.Count; k++) Fields(x.Components[k], y.Components[k], $"{at} {x.Components[k].GetType().Name}");
            }
        }

        private static void Walk(SceneObject o, List<SceneObject> into)
        {
            into.Add(o);
            foreach (var c in o.Transform.Children) Walk(c.SceneObject, into);
        }

        private void Fields(object x, object y, string at)
        {
            for (var type = x.GetType(); type != null && type != typeof(object); type = type.BaseType)
                foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (!s_derived.Contains((type, f.Name))) Value(f.GetValue(x), f.GetValue(y), $"{at}.{f.Name}");
        }

        private void Value(object? x, object? y, string at)
        {
            if (x == null || y == null) { Assert.True(x == null && y == null, at + ": one is empty"); return; }
            if (_counterpart.TryGetValue(x, out var match)) { Assert.True(ReferenceEquals(match, y), at + ": points elsewhere in the copy"); return; }
            switch (x)
            {
                case float fx: Assert.True(BitConverter.SingleToUInt32Bits(fx) == BitConverter.SingleToUInt32Bits((float)y), $"{at}: {fx} against {y}"); return;
                case double dx: Assert.True(BitConverter.DoubleToUInt64Bits(dx) == BitConverter.DoubleToUInt64Bits((double)y), $"{at}: {dx} against {y}"); return;
                case string or Enum or MemberInfo: Assert.True(Equals(x, y), $"{at}: {x} against {y}"); return;
                case Asset or SceneObject or Transform or Component: Assert.True(ReferenceEquals(x, y), at + ": points at another object outside the copy"); return;
                case Delegate dx:
                    var dy = (Delegate)y;
                    Assert.True(dx.Method == dy.Method, at + ": another method");
                    Value(dx.Target, dy.Target, at + ".Target");
                    return;
                case System.Collections.IList lx:
                    var ly = (System.Collections.IList)y;
                    Assert.True(lx.Count == ly.Count, $"{at}: {lx.Count} entries against {ly.Count}");
                    for (int i = 0; i < lx.Count; i++) Value(lx[i], ly[i], $"{at}[{i}]");
                    return;
            }
            var type = x.GetType();
            Assert.True(type == y.GetType(), $"{at}: {type.Name} against {y.GetType().Name}");
            if (type.IsPrimitive) { Assert.True(Equals(x, y), $"{at}: {x} against {y}"); return; }
            if (!type.IsValueType && !_visited.Add(x)) return;
            Fields(x, y, at);
        }
    }
}
