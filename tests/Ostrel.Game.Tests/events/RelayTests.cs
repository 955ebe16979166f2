/*
 * Checks the components that turn trigger overlaps, collisions and enabling into listener calls,
 * by driving a headless world and comparing what the listeners recorded. A test builds the object
 * under test outside the world, adds the component and its listeners, and then adopts the object,
 * so that no early event is missed. Trigger tests share the Fixture and move balls by hand between
 * steps, while collision tests start from Landing and let gravity make the contact. Each test owns
 * its world and disposes it at the end.
 */
using Ostrel.Engine;

namespace Ostrel.Game.Tests.Events;

public class RelayTests
{
    private const float STEP = 0.02f; // one physics step per frame

    /// <summary>A headless world with a trigger box at the origin and kinematic balls to move through it.</summary>
    private sealed class Fixture : IDisposable
    {
        public readonly World World = new(seed: 2);
        public readonly SceneObject Volume;

        public Fixture()
        {
            World.Log.ToConsole = false;
            // With no gravity and kinematic balls, only a test's own position changes can start or
            // end an overlap.
            World.Physics.Gravity = Vec3.Zero;
            // Created outside the world so that components can still be added and set up before
            // Start adopts it. The box reaches from -1 to 1 on each axis.
            Volume = new SceneObject("Gate");
            var box = Volume.AddComponent<BoxVolume>();
            box.size = new Vec3(2, 2, 2);
            box.isTrigger = true;
        }

        public T Add<T>() where T : Component, new() => Volume.AddComponent<T>();

        public void Start() => World.Adopt(Volume);

        /// <summary>
        /// Joins the world at once, unlike Volume. With a radius of 0.25, a ball on the x axis is
        /// clear of the gate beyond x = 1.25: 5 and 9 are outside, 0.5 is inside.
        /// </summary>
        public SceneObject Ball(string name, string tag, Vec3 at)
        {
            var ball = World.CreateObject(name);
            ball.Tag = tag;
            ball.Transform.Position = at;
            ball.AddComponent<PhysicsBody>().isKinematic = true;
            ball.AddComponent<SphereVolume>().radius = 0.25f;
            return ball;
        }

        public void Step(int frames = 1)
        {
            for (int i = 0; i < frames; i++) World.Step(STEP);
        }

        public void Dispose() => World.Dispose();
    }

    /// <summary>
    /// With no tags listed the relay reports the ball; with tags listed, one of them has to match
    /// exactly.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "Enemy", true)]
    [InlineData(new[] { "Guard", "Enemy" }, "Enemy", true)]
    [InlineData(new[] { "Guard" }, "Enemy", false)]
    [InlineData(new[] { "enemy" }, "Enemy", false)] // tags compare case-sensitively
    public void Trigger_relay_reports_enter_each_stay_and_exit_for_listed_tags(string[] tags, string ballTag, bool relayed)
    {
        using var f = new Fixture();
        var relay = f.Add<TriggerEventRelay>();
        relay.confineToTheseTags.AddRange(tags);
        var journal = new List<string>();
        relay.onTriggerEnter.AddListener((r, c) => journal.Add($"enter {c.Name} via {r.Name}"));
        relay.onTriggerStay.AddListener((r, c) => journal.Add($"stay {c.Name}"));
        relay.onTriggerExit.AddListener((r, c) => journal.Add($"exit {c.Name}"));
        f.Start();
        // The test never assigns the collider, so the relay has to find the volume on its own
        // object.
        Assert.IsType<BoxVolume>(relay.collider);
        var ball = f.Ball("Ball", ballTag, new Vec3(5, 0, 0));

        f.Step();
        ball.Transform.Position = Vec3.Zero;
        // Three steps inside must give three stays besides the enter. Of the two steps after
        // leaving, one reports the exit and the other nothing.
        f.Step(3);
        ball.Transform.Position = new Vec3(5, 0, 0);
        f.Step(2);

        var expected = relayed
            ? new[] { "enter Ball via Gate", "stay Ball", "stay Ball", "stay Ball", "exit Ball" }
            : Array.Empty<string>();
        Assert.Equal(expected, journal);
    }

    [Fact]
    public void Failing_stay_listener_gives_one_log_line_per_step_and_collider_and_the_relay_keeps_going()
    {
        using var f = new Fixture();
        var relay = f.Add<TriggerEventRelay>();
        int exits = 0;
        relay.onTriggerStay.AddListener((_, _) => throw new InvalidOperationException("secret message"));
        relay.onTriggerExit.AddListener((_, _) => exits++);
        f.Start();
        var a = f.Ball("A", "Untagged", new Vec3(0.5f, 0, 0));
        var b = f.Ball("B", "Untagged", new Vec3(-0.5f, 0, 0));

        f.Step(3);
        a.Transform.Position = b.Transform.Position = new Vec3(9, 0, 0);
        f.Step();

        var lines = f.World.Log.Lines;
        // 3 steps x 2 colliders = 6 lines, so the step after the move out must add none. The two
        // exits show that a throwing stay listener does not silence later events.
        Assert.Equal(6, lines.Count);
        foreach (var (level, text) in lines)
        {
            Assert.Equal(LogLevel.Error, level);
            // The prefix names the object that holds the relay. The exception's own message stays
            // out, so the stack trace is what leads to the failing listener.
            Assert.StartsWith("Exception! (Gate): ", text);
            Assert.Contains(nameof(Failing_stay_listener_gives_one_log_line_per_step_and_collider_and_the_relay_keeps_going), text); // the stack trace
            Assert.DoesNotContain("secret message", text);
        }
        Assert.Equal(2, exits);
    }

    /// <summary>
    /// An empty tag list means no reaction here, the reverse of TriggerEventRelay, where it lets
    /// balls through. Keep the two rules apart when changing either filter.
    /// </summary>
    [Fact]
    public void Trigger_enter_event_with_no_tags_never_reacts()
    {
        using var f = new Fixture();
        var enter = f.Add<TriggerEnterEvent>();
        int heard = 0;
        enter.onTriggerEnter.AddListener(_ => heard++);
        f.Start();
        f.Ball("Ball", "Untagged", Vec3.Zero);
        f.Ball("Other", "Enemy", Vec3.Zero);
        f.Step(3);
        Assert.Equal(0, heard);
    }

    [Fact]
    public void One_shot_enter_event_fires_once_switches_off_and_rearms_when_switched_on()
    {
        using var f = new Fixture();
        var enter = f.Add<TriggerEnterEvent>();
        enter.tagsToReactTo = ["Guard", "Enemy"];
        enter.oneShot = true;
        var heard = new List<(SceneObject Who, bool GateActive)>();
        // Recording ActiveSelf inside the listener pins the order: listeners run while the gate is
        // still active, and the switching off follows.
        enter.onTriggerEnter.AddListener(o => heard.Add((o, f.Volume.ActiveSelf)));
        f.Start();
        var ball = f.Ball("Ball", "Enemy", Vec3.Zero);

        f.Step(3);
        Assert.Equal(new[] { (ball, true) }, heard);
        Assert.False(f.Volume.ActiveSelf);

        // The ball has not moved, so switching the gate on again must count the overlap as a new
        // entry.
        f.Volume.SetActive(true);
        f.Step(2);
        Assert.Equal(2, heard.Count);
        Assert.False(f.Volume.ActiveSelf);
    }

    [Fact]
    public void Excluded_object_is_not_reported_and_leaves_a_one_shot_armed()
    {
        using var f = new Fixture();
        var enter = f.Add<TriggerEnterEvent>();
        enter.tagsToReactTo = ["Enemy"];
        enter.oneShot = true;
        int heard = 0;
        enter.onTriggerEnter.AddListener(_ => heard++);
        f.Start();
        var ball = f.Ball("Ball", "Enemy", new Vec3(9, 0, 0));
        // Set after Start, so a list assigned at that point must still take effect. The tag
        // matches, which leaves the exclusion as the reason for silence.
        enter.sceneObjectsToExclude = [ball];

        ball.Transform.Position = Vec3.Zero;
        f.Step(2);
        Assert.Equal(0, heard);
        Assert.True(f.Volume.ActiveSelf);
    }

    /// <summary>A box on a static floor: it falls, lands and rests in contact.</summary>
    private static (World World, SceneObject Box) Landing()
    {
        // Gravity keeps its default here because it has to pull the crate down. The caller owns
        // the returned world and must dispose it.
        var world = new World(seed: 2);
        world.Log.ToConsole = false;
        var floor = world.CreateObject("Floor");
        floor.Tag = "Ground";
        // Centre -0.5 and height 1 put the floor's top at y = 0.
        floor.Transform.Position = new Vec3(0, -0.5f, 0);
        floor.AddComponent<BoxVolume>().size = new Vec3(10, 1, 10);
        // Not yet in the world: callers add the component under test first and then call Adopt.
        var box = new SceneObject("Crate");
        box.Transform.Position = new Vec3(0, 0.6f, 0);
        box.AddComponent<PhysicsBody>();
        box.AddComponent<BoxVolume>();
        return (world, box);
    }

    [Theory]
    [InlineData("Ground", 1)]
    [InlineData("ground", 0)]
    [InlineData("Wall", 0)]
    public void Collision_enter_event_reacts_to_the_beginning_only(string tag, int expected)
    {
        var (world, box) = Landing();
        using var _ = world;
        var enter = box.AddComponent<CollisionEnterEvent>();
        enter.tagToReactTo = tag;
        int heard = 0;
        enter.onCollisionEnter.AddListener(() => heard++);
        world.Adopt(box);

        // 100 steps of 0.02 s are 2 s, most of it spent resting, so reacting to continued contact
        // would push the count far above 1.
        for (int i = 0; i < 100; i++) world.Step(STEP);

        Assert.Equal(expected, heard);
    }

    [Fact]
    public void Collision_relay_reports_begin_each_continue_and_end_with_the_contact()
    {
        var (world, box) = Landing();
        using var _ = world;
        var relay = box.AddComponent<CollisionEventRelay>();
        var journal = new List<string>();
        relay.onCollisionEnter.AddListener((r, c) => journal.Add($"enter {c.SceneObject.Name} via {r.Name}"));
        relay.onCollisionStay.AddListener((_, c) => journal.Add("stay"));
        relay.onCollisionExit.AddListener((_, c) => journal.Add($"exit {c.SceneObject.Name}"));
        world.Adopt(box);

        for (int i = 0; i < 50; i++) world.Step(STEP);
        // Made kinematic before the lift, or gravity would pull the crate down again; the next
        // steps then see the contact end.
        box.GetComponent<PhysicsBody>()!.isKinematic = true;
        box.Transform.Position = new Vec3(0, 5, 0);
        world.Step(STEP);
        world.Step(STEP);

        Assert.Equal("enter Floor via Crate", journal[0]);
        Assert.Equal("exit Floor", journal[^1]);
        Assert.True(journal.Count > 30, $"continues while resting: {journal.Count} entries");
        // With everything between the first and last entry a stay, the contact neither broke nor
        // began anew while the crate rested.
        for (int i = 1; i < journal.Count - 1; i++) Assert.Equal("stay", journal[i]);
    }

    [Fact]
    public void Enable_disable_event_reports_every_enabling_and_disabling()
    {
        using var world = new World();
        var obj = new SceneObject("Lamp");
        var ev = obj.AddComponent<OnEnableDisableEvent>();
        var journal = new List<string>();
        ev.onEnabled.AddListener(() => journal.Add("on"));
        ev.onDisabled.AddListener(() => journal.Add("off"));
        world.Adopt(obj);

        obj.SetActive(false);
        obj.SetActive(true);
        ev.Enabled = false;
        ev.Enabled = true;

        // Adoption gives the first "on", the SetActive pair the next two entries and the Enabled
        // pair the last two. No step is run, so the calls must come at once.
        Assert.Equal(new[] { "on", "off", "on", "off", "on" }, journal);
    }
}
