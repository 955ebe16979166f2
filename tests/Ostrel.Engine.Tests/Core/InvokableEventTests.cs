/*
 * Covers how InvokableEvent calls its listeners and how designer wiring is checked. Run-time
 * listeners are delegates added directly. Persistent ones name a target and a method, and go
 * through ListenerBinding before they are added to the event. The tests record calls in a list, so
 * both order and arguments are compared, and wrong wiring must come back as an error text.
 */
namespace Ostrel.Engine.Tests.Core;

public class InvokableEventTests
{
    [Fact]
    public void Listeners_added_or_removed_during_an_invocation_neither_skip_nor_repeat_anyone()
    {
        var ev = new InvokableEvent<int>();
        var calls = new List<string>();
        // Declared before the lambdas because a refers to b, and c refers to itself, before either
        // has been assigned.
        Action<int>? b = null, c = null, late = null;
        late = _ => calls.Add("late");
        Action<int> a = _ =>
        {
            calls.Add("a");
            ev.RemoveListener(b!);   // removed while the invocation runs: still called this time
            ev.AddListener(late);    // added while it runs: first called next time
        };
        b = _ => calls.Add("b");
        c = _ => { calls.Add("c"); ev.RemoveListener(c!); };
        ev.AddListener(a);
        ev.AddListener(b);
        ev.AddListener(c);

        ev.Invoke(1);
        Assert.Equal(new[] { "a", "b", "c" }, calls);

        calls.Clear();
        // Only a and the late listener from the first round remain. Here a removes b again, which
        // changes nothing, and adds late a second time, which must not show until a further call.
        ev.Invoke(2);
        Assert.Equal(new[] { "a", "late" }, calls);
    }

    /// <summary>
    /// One target method is wired twice, once with the event's 2.5 and once with a fixed 7, so the
    /// log shows where each argument came from.
    /// </summary>
    [Fact]
    public void Designer_listeners_run_before_run_time_ones_with_fixed_or_passed_arguments()
    {
        var target = new Target();
        var ev = new InvokableEvent<float>();
        Wire(ev, new PersistentListener(target, nameof(Target.Take), ListenerArgumentMode.EventArguments));
        Wire(ev, new PersistentListener(target, nameof(Target.Take), ListenerArgumentMode.Fixed, 7f));
        Wire(ev, new PersistentListener(target, nameof(Target.Ping)));
        Wire(ev, new PersistentListener(target, nameof(Target.Count), ListenerArgumentMode.Fixed, 3)); // int field from a number
        ev.AddListener(v => target.log.Add($"runtime {v}"));

        ev.Invoke(2.5f);

        Assert.Equal(new[] { "take 2.5", "take 7", "ping", "count 3", "runtime 2.5" }, target.log);
    }

    /// <summary>
    /// The event type is a single float. The cases are a name that does not exist, a string for a
    /// float parameter, and passing the float to a method without parameters.
    /// </summary>
    [Theory]
    [InlineData("Missing", ListenerArgumentMode.None, null, "has no public method 'Missing'")]
    [InlineData("Take", ListenerArgumentMode.Fixed, "text", "cannot take a String argument")]
    [InlineData("Ping", ListenerArgumentMode.EventArguments, null, "cannot take the event's arguments")]
    public void Wrong_wiring_is_reported_not_thrown_later(string method, ListenerArgumentMode mode, object? arg, string fragment)
    {
        var l = new PersistentListener(new Target(), method, mode, arg);
        Assert.False(ListenerBinding.TryBind(l, new[] { typeof(float) }, out var error));
        Assert.Contains(fragment, error);
    }

    private static void Wire(InvokableEventBase ev, PersistentListener l)
    {
        // Binding comes before adding and uses the event's own argument types, since whether a
        // method fits depends on what the event passes.
        ListenerBinding.Bind(l, ev.ArgumentTypes);
        ev.AddPersistentListener(l);
    }

    private sealed class Target
    {
        public List<string> log = new();
        /// <summary>
        /// Formatted invariantly so that 2.5 is logged with a point whatever the machine's culture.
        /// </summary>
        public void Take(float v) => log.Add(FormattableString.Invariant($"take {v}"));
        public void Ping() => log.Add("ping");
        public void Count(int n) => log.Add($"count {n}");
    }
}
