/*
 * Checks the rules by which event channels call their listeners, and the components that raise
 * them. A listener component registers with its channel when it becomes enabled and leaves when it
 * is disabled, switched off or destroyed; a raise walks the registered listeners from the last to
 * the first. Most of the tests on order use Fixture, whose listeners write their names into one
 * journal, so a string such as "C,B,A" shows who was called and when. Many of them change the list
 * of listeners in the middle of a raise. The later tests cover channels that carry values, points
 * on a circle and the holder of a scene object.
 */
using Ostrel.AI;
using Ostrel.Engine;
using Ostrel.GameEvents;

namespace Ostrel.Game.Tests.Events;

public class GameEventTests
{
    /// <summary>A world with listener components, each writing its name into a shared journal when called.</summary>
    private sealed class Fixture : IDisposable
    {
        public readonly World World = new(seed: 4);
        public readonly GameEvent Channel = new();
        public readonly List<string> Journal = new();

        public Fixture() => World.Log.ToConsole = false;

        /// <summary>A live, enabled listener of <see cref="Channel"/> (so already registered).</summary>
        public GameEventListener Listener(string name, Action<GameEventListener>? alsoDo = null)
        {
            var o = World.CreateObject(name);
            var l = o.AddComponent<GameEventListener>();
            l.Enabled = false; // added live with no channel: register once the channel is set
            l.gameEvent = Channel;
            // The name is written before the extra action runs, so a listener whose action throws
            // or raises again still appears in the journal at its own place.
            l.eventResponse.AddListener(() =>
            {
                Journal.Add(name);
                alsoDo?.Invoke(l);
            });
            l.Enabled = true;
            return l;
        }

        /// <summary>
        /// Clears the journal first, so a response that wants a nested raise has to call
        /// Channel.Raise itself or it would wipe the names written so far.
        /// </summary>
        public string Raise()
        {
            Journal.Clear();
            Channel.Raise();
            return string.Join(",", Journal);
        }

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void The_listener_registered_last_is_called_first_and_a_channel_without_listeners_does_nothing()
    {
        using var f = new Fixture();
        Assert.Equal("", f.Raise());
        f.Listener("A");
        f.Listener("B");
        f.Listener("C");
        Assert.Equal("C,B,A", f.Raise());
        Assert.Equal(3, f.Channel.listeners.Count);
    }

    [Theory]
    [InlineData("A", "C,B,A", "C,B")]
    [InlineData("B", "C,B,A", "C,A")]
    [InlineData("C", "C,B,A", "B,A")]
    public void A_listener_that_disables_itself_in_its_response_skips_nobody_and_is_not_called_again(string quitter, string first, string later)
    {
        using var f = new Fixture();
        // With A, B, C at places 0, 1, 2, B leaving during its own call moves C down to 1, and the
        // walk goes on at 0 with A. Walking downwards, a listener that removes itself shifts only
        // those already called.
        foreach (var name in new[] { "A", "B", "C" })
            f.Listener(name, name == quitter ? l => l.Enabled = false : null);
        Assert.Equal(first, f.Raise());
        Assert.Equal(later, f.Raise());
    }

    [Fact]
    public void Switching_the_object_off_or_destroying_it_unregisters_and_switching_it_on_registers_again_at_the_end()
    {
        using var f = new Fixture();
        var a = f.Listener("A");
        f.Listener("B");
        var c = f.Listener("C");
        // The component stays enabled here; only its object is switched. Coming back counts as a
        // new registration, which is why A moves from the last call to the first.
        a.SceneObject.SetActive(false);
        Assert.Equal("C,B", f.Raise());
        a.SceneObject.SetActive(true); // now registered last
        Assert.Equal("A,C,B", f.Raise());
        f.World.Destroy(c.SceneObject);
        f.World.Step(1f / 60f);
        Assert.Equal("A,B", f.Raise());
    }

    [Fact]
    public void A_listener_registered_twice_is_called_twice_until_one_unregistration()
    {
        using var f = new Fixture();
        var a = f.Listener("A");
        // Enabling has already registered A once, so this adds a second entry for the same
        // listener. One unregistration takes away one entry, not both.
        f.Channel.RegisterListener(a);
        Assert.Equal("A,A", f.Raise());
        f.Channel.UnregisterListener(a);
        Assert.Equal("A", f.Raise());
        f.Channel.UnregisterListener(a);
        f.Channel.UnregisterListener(a); // not registered: nothing
        Assert.Equal("", f.Raise());
    }

    [Fact]
    public void A_listener_added_during_a_raise_is_first_called_by_the_next_raise()
    {
        using var f = new Fixture();
        // The flag limits B to adding one listener. New goes to the end of the list, which the
        // walk towards the start has already passed, so the running raise does not meet it.
        bool added = false;
        f.Listener("A");
        f.Listener("B", _ =>
        {
            if (added) return;
            added = true;
            f.Listener("New");
        });
        Assert.Equal("B,A", f.Raise());
        Assert.Equal("New,B,A", f.Raise());
    }

    [Fact]
    public void A_response_that_unregisters_listeners_not_yet_called_neither_skips_nor_repeats_the_others()
    {
        using var f = new Fixture();
        GameEventListener? a = null, b = null;
        a = f.Listener("A");
        b = f.Listener("B");
        f.Listener("C");
        // D takes away places 0 and 1 of five while it is itself at 3. What is left is C, D, E at
        // 0 to 2, so a bare index counting on to 2 would call E and D a second time before C. The
        // walk has to allow for removals in front of it.
        f.Listener("D", _ => { a.Enabled = false; b.Enabled = false; });
        f.Listener("E");
        Assert.Equal("E,D,C", f.Raise());
        Assert.Equal("E,D,C", f.Raise());
    }

    [Fact]
    public void A_nested_raise_of_the_same_channel_runs_to_completion_before_the_outer_walk_goes_on()
    {
        using var f = new Fixture();
        // Only B's first call raises again; without the count it would recurse without end. The
        // inner raise gives C, B, A, and then the outer one goes on with its own A, which makes
        // C,B,C,B,A,A.
        int depth = 0;
        f.Listener("A");
        f.Listener("B", _ =>
        {
            if (depth++ > 0) return;
            f.Channel.Raise();
        });
        f.Listener("C");
        Assert.Equal("C,B,C,B,A,A", f.Raise());
    }

    [Fact]
    public void A_failing_listener_stops_that_raise_and_the_channel_works_on_afterwards()
    {
        using var f = new Fixture();
        bool fail = true;
        f.Listener("A");
        f.Listener("B", _ => { if (fail) throw new InvalidOperationException("boom"); });
        f.Listener("C");
        f.Journal.Clear();
        // The exception passes out through Raise, so A, which was still to come, is not called.
        // The raise afterwards shows that the broken-off walk left nothing behind in the channel.
        Assert.Throws<InvalidOperationException>(() => f.Channel.Raise());
        Assert.Equal("C,B", string.Join(",", f.Journal));
        fail = false;
        Assert.Equal("C,B,A", f.Raise());
    }

    [Fact]
    public void A_listener_whose_channel_is_changed_while_enabled_leaves_the_channel_it_registered_with()
    {
        using var f = new Fixture();
        var a = f.Listener("A");
        var other = new GameEvent();
        // The listener has to remember the channel it registered with. If disabling used the
        // current field instead, it would try to leave the new channel and stay behind in the old
        // one.
        a.gameEvent = other;
        Assert.Equal("A", f.Raise()); // still registered with the first channel
        a.Enabled = false;
        Assert.Empty(f.Channel.listeners);
        Assert.Empty(other.listeners);
        a.Enabled = true;
        Assert.Same(a, Assert.Single(other.listeners));
    }

    [Fact]
    public void A_listener_without_a_channel_registers_nowhere()
    {
        using var f = new Fixture();
        var o = f.World.CreateObject("Loose");
        var l = o.AddComponent<GameEventListener>();
        l.Enabled = false;
        l.Enabled = true;
        f.World.Destroy(o);
        f.World.Step(1f / 60f);
        // The object was added, switched off and on and destroyed without a channel. An empty log
        // shows that this is an allowed state and not reported as an error.
        Assert.Empty(f.World.Log.Lines);
    }

    [Fact]
    public void Typed_listeners_pass_the_raised_values_to_their_responses()
    {
        using var world = new World(seed: 1);
        var o = world.CreateObject("Listeners");
        // With the object off, the four listeners can be given their channels first and then all
        // register at the one SetActive(true) below. The raises of 1 and 2 fall before and after
        // that time and so must leave no trace in the journal.
        o.SetActive(false);
        var journal = new List<string>();

        var ints = new GameEventInt();
        var li = o.AddComponent<GameEventListenerInt>();
        li.gameEvent = ints;
        li.eventResponse.AddListener(v => journal.Add("int " + v));

        var points = new GameEventVector3();
        var lv = o.AddComponent<GameEventListenerVector3>();
        lv.gameEvent = points;
        lv.eventResponse.AddListener(v => journal.Add("point " + v));

        var pairs = new GameEventVector3Vector3();
        var lp = o.AddComponent<GameEventListenerVector3Vector3>();
        lp.gameEvent = pairs;
        lp.eventResponse.AddListener((a, b) => journal.Add($"pair {a} {b}"));

        var objects = new GameEventSceneObject();
        var lo = o.AddComponent<GameEventListenerSceneObject>();
        lo.gameEvent = objects;
        lo.eventResponse.AddListener(v => journal.Add("object " + v.Name));

        ints.Raise(1); // nobody is enabled yet
        o.SetActive(true);
        ints.Raise(-7);
        points.Raise(new Vec3(1, 2, 3));
        pairs.Raise(Vec3.Up, Vec3.Right);
        objects.Raise(o);
        o.SetActive(false);
        ints.Raise(2);
        // The expected texts are built from the same Vec3 values, so the test does not depend on
        // how a vector is written out.
        Assert.Equal(new[] { "int -7", "point " + new Vec3(1, 2, 3), $"pair {Vec3.Up} {Vec3.Right}", "object Listeners" }, journal);
    }

    /// <summary>
    /// The radius is not set, so these numbers hold its default of 8. Around (1, 2, 3) the point is
    /// x = 1 + 8 sin, z = 3 + 8 cos: 90 degrees gives x = 9 and z = 3, and 180 degrees gives z =
    /// -5.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 2f, 11f)]
    [InlineData(90f, 9f, 2f, 3f)]
    [InlineData(180f, 1f, 2f, -5f)]
    [InlineData(270f, -7f, 2f, 3f)]
    public void A_point_on_the_circle_lies_clockwise_from_forward_at_the_objects_height(float degrees, float x, float y, float z)
    {
        using var world = new World(seed: 1);
        var o = world.CreateObject("Spawner");
        o.Transform.Position = new Vec3(1, 2, 3);
        var spawner = o.AddComponent<InvokeEventAtRandomCircumference>();
        var p = spawner.PointOnCircle(degrees);
        Assert.Equal(x, p.x, 4);
        Assert.Equal(y, p.y, 4);
        Assert.Equal(z, p.z, 4);
    }

    /// <summary>Collects the values raised on a position channel.</summary>
    private sealed class PointCollector : IGameEventListener<Vec3>
    {
        public readonly List<Vec3> points = new();
        public void OnEventRaised(Vec3 arg0) => points.Add(arg0);
    }

    [Fact]
    public void Invoking_at_a_random_circumference_raises_points_at_radius_8_around_the_object_at_its_height()
    {
        using var world = new World(seed: 9);
        var o = world.CreateObject("Spawner");
        o.Transform.Position = new Vec3(1, 2, 3);
        var spawner = o.AddComponent<InvokeEventAtRandomCircumference>();
        spawner.eventToInvoke = new GameEventVector3();
        var collector = new PointCollector();
        spawner.eventToInvoke.RegisterListener(collector);
        for (int i = 0; i < 50; i++) spawner.DoInvoke();
        Assert.Equal(50, collector.points.Count);
        // A fixed angle would pass the check of the radius, so points on both sides of the centre
        // are asked for as well. The seeded world is there to make the 50 draws repeatable.
        bool east = false, west = false;
        foreach (var p in collector.points)
        {
            Assert.Equal(2f, p.y);
            Assert.Equal(8f, new Vec2(p.x - 1, p.z - 3).Length, 3);
            east |= p.x > 1; west |= p.x < 1;
        }
        Assert.True(east && west, "the angles should spread round the circle");
    }

    [Fact]
    public void The_scene_object_holder_raises_its_channel_with_its_object()
    {
        using var world = new World(seed: 1);
        var holder = world.CreateObject("Holder").AddComponent<GameEventHolderSceneObject>();
        var listener = world.CreateObject("Listener").AddComponent<GameEventListenerSceneObject>();
        var prize = world.CreateObject("Prize");
        holder.eventToInvoke = new GameEventSceneObject();
        holder.sceneObjectToInvokeWith = prize;
        // The listener went live without a channel, so it has to be disabled and enabled again to
        // register. Its response may still be added after that, because it is looked up only when
        // the channel is raised.
        listener.Enabled = false;
        listener.gameEvent = holder.eventToInvoke;
        listener.Enabled = true;
        SceneObject? got = null;
        listener.eventResponse.AddListener(o => got = o);
        holder.InvokeEvent();
        Assert.Same(prize, got);
    }
}
