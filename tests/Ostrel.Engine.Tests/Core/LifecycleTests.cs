/*
 * Drives a World one Step at a time and checks which moments components receive, in what order,
 * and when activation, destruction, reload and time scale take effect. Many tests attach a
 * Recorder through Add, which points recorders at one shared journal, so the order of its entries
 * is the order of calls across components. A test then steps the world, sometimes changing it from
 * inside a frame step through onFrame, and compares the journal with the expected list. Clearing
 * the journal between steps limits the comparison to what follows.
 */
namespace Ostrel.Engine.Tests.Core;

public class LifecycleTests
{
    private const float FRAME = 1f / 50f; // one physics step per frame at the default 0.02 s

    /// <summary>Writes every moment it receives into a shared journal.</summary>
    private sealed class Recorder : Component
    {
        /// <summary>
        /// Starts as a list of its own because OnCreate and OnEnabled can run inside AddComponent,
        /// before Add has had a chance to hand over the shared one.
        /// </summary>
        public List<string> journal = new();
        public string label = "";
        public Action<Recorder>? onFrame;
        public Action<Recorder>? onCreate;

        private void Note(string moment) => journal.Add($"{label}:{moment}");
        protected internal override void OnCreate() { Note("create"); onCreate?.Invoke(this); }
        protected internal override void OnEnabled() => Note("enable");
        protected internal override void OnDisabled() => Note("disable");
        protected internal override void BeforeFirstFrame() => Note("first");
        protected internal override void EachFrame() { Note("frame"); onFrame?.Invoke(this); }
        protected internal override void AfterFrame() => Note("after");
        protected internal override void EachPhysicsStep() => Note("physics");
        protected internal override void OnDestroyed() => Note("destroy");
    }

    /// <summary>
    /// With no object given, a new root named after the label carries the recorder. Early entries
    /// were noted with an empty label, so ":create" becomes "a:create" for label "a". On an
    /// inactive object nothing has been noted yet, the loop copies nothing, and later moments reach
    /// the shared journal directly.
    /// </summary>
    private static Recorder Add(World world, List<string> journal, string label, SceneObject? obj = null)
    {
        obj ??= world.CreateObject(label);
        var r = obj.AddComponent<Recorder>();
        // Creation and enabling ran inside AddComponent, before the label was set: rename them.
        for (int i = 0; i < r.journal.Count; i++) journal.Add(label + r.journal[i]);
        // Swapped only after the copy, since the loop above still reads the recorder's first list.
        r.journal = journal;
        r.label = label;
        return r;
    }

    [Fact]
    public void Moments_come_in_order_over_a_components_life()
    {
        using var world = new World();
        var journal = new List<string>();
        var r = Add(world, journal, "a");
        world.Step(FRAME);
        world.Step(FRAME);
        world.Destroy(r.SceneObject);
        Assert.True(r.SceneObject.ActiveInHierarchy); // destruction waits for the end of the frame
        // The third frame still runs in full and closes with disable and destroy. The fourth adds
        // nothing to the journal, which shows that no moment follows destroy.
        world.Step(FRAME);
        world.Step(FRAME);

        Assert.Equal(new[]
        {
            "a:create", "a:enable",
            "a:first", "a:physics", "a:frame", "a:after",
            "a:physics", "a:frame", "a:after",
            "a:physics", "a:frame", "a:after", "a:disable", "a:destroy",
        }, journal);
        Assert.True(r.SceneObject.IsDestroyed);
    }

    [Fact]
    public void An_object_created_during_a_frame_starts_before_its_first_frame_step_in_the_next_frame()
    {
        using var world = new World();
        var journal = new List<string>();
        var spawner = Add(world, journal, "s");
        Recorder? child = null;
        spawner.onFrame = s =>
        {
            // onFrame runs in both frames, so without this guard the second one would add another
            // child.
            if (child != null) return;
            child = Add(world, journal, "c");
        };
        world.Step(FRAME);
        // Drops the frame in which the child was made. The child's "first" then turns up in the
        // next frame, ahead of even the spawner's physics step.
        journal.Clear();
        world.Step(FRAME);

        Assert.Equal(new[] { "c:first", "s:physics", "c:physics", "s:frame", "c:frame", "s:after", "c:after" }, journal);
    }

    [Fact]
    public void Inactive_objects_are_created_on_first_activation_and_a_disabled_component_starts_when_enabled()
    {
        using var world = new World();
        var journal = new List<string>();
        // Built outside the world so that it can be switched off before adoption; the recorder
        // added later then gets no create moment.
        var obj = new SceneObject("late");
        obj.SetActive(false);
        world.Adopt(obj);
        var r = Add(world, journal, "l", obj);
        r.Enabled = false;
        world.Step(FRAME);
        Assert.Empty(journal);

        // Activation brings the create moment even to a disabled component, while enable and first
        // wait until Enabled is set as well.
        obj.SetActive(true);
        Assert.Equal(new[] { "l:create" }, journal);
        world.Step(FRAME);
        Assert.Equal(new[] { "l:create" }, journal); // still disabled: no start, no frames

        r.Enabled = true;
        world.Step(FRAME);
        Assert.Equal(new[] { "l:create", "l:enable", "l:first", "l:physics", "l:frame", "l:after" }, journal);
    }

    [Fact]
    public void Deactivating_a_parent_mid_frame_stops_its_children_in_the_same_frame()
    {
        using var world = new World();
        var journal = new List<string>();
        var first = Add(world, journal, "p");
        var parentObj = world.CreateObject("parent");
        var child = Add(world, journal, "k", world.CreateObject("kid", parentObj.Transform));
        // The recorder "p" was registered before "k", so its frame step comes first and the kid's
        // frame and after steps are still ahead when the parent goes off. The kid's physics step
        // has already run by then.
        first.onFrame = _ => parentObj.SetActive(false);
        world.Step(FRAME);

        Assert.Contains("k:disable", journal);
        Assert.DoesNotContain("k:frame", journal);
        Assert.DoesNotContain("k:after", journal);
        Assert.False(child.SceneObject.ActiveInHierarchy);
        // Only the parent was switched, so the kid's own flag stays true and reactivating the
        // parent is enough to bring it back.
        Assert.True(child.SceneObject.ActiveSelf);

        journal.Clear();
        parentObj.SetActive(true);
        Assert.Equal(new[] { "k:enable" }, journal); // created once only
    }

    [Fact]
    public void Destroying_a_tree_calls_every_component_and_detaches_it()
    {
        using var world = new World();
        var journal = new List<string>();
        var root = world.CreateObject("root");
        Add(world, journal, "r", root);
        Add(world, journal, "c", world.CreateObject("child", root.Transform));
        world.Step(FRAME);
        journal.Clear();

        // Only the root is named here; the child's recorder gets its moments because destruction
        // takes the whole tree, at the end of the next frame.
        world.Destroy(root);
        world.Step(FRAME);

        Assert.Contains("r:destroy", journal);
        Assert.Contains("c:destroy", journal);
        Assert.True(journal.IndexOf("c:disable") < journal.IndexOf("c:destroy"));
        Assert.Empty(world.RootObjects);
        Assert.Null(world.FindFirst<Recorder>());
    }

    [Fact]
    public void A_never_activated_component_gets_no_destroy_moment()
    {
        using var world = new World();
        var journal = new List<string>();
        var obj = new SceneObject("off");
        obj.SetActive(false);
        world.Adopt(obj);
        Add(world, journal, "o", obj);
        // The object was never active, so its recorder had no create moment and gets no matching
        // destroy, though the object itself still ends up destroyed.
        world.Destroy(obj);
        world.Step(FRAME);
        Assert.Empty(journal);
        Assert.True(obj.IsDestroyed);
    }

    [Fact]
    public void A_component_destroyed_by_another_in_the_same_frame_still_finishes_that_frame_once()
    {
        using var world = new World();
        var journal = new List<string>();
        var killer = Add(world, journal, "x");
        var victim = Add(world, journal, "v");
        // Runs in both frames, so the second call names a component that is already destroyed. The
        // victim comes after the killer in the walk and still takes its first frame step, because
        // Destroy waits for the end of the frame.
        killer.onFrame = _ => world.Destroy(victim);
        world.Step(FRAME);
        world.Step(FRAME);
        Assert.Single(journal, "v:frame");
        Assert.Single(journal, "v:destroy");
    }

    [Fact]
    public void Time_scale_scales_game_time_and_physics_steps_but_not_real_time()
    {
        using var world = new World();
        int steps = 0;
        var obj = world.CreateObject("p");
        obj.AddComponent<PhysicsCounter>().onStep = () => steps++;
        world.Clock.TimeScale = 2f;
        // Ten frames of 0.02 s at scale 2 give 10 * 0.04 = 0.4 s of game time against 0.2 s of
        // real time. At the default 0.02 s per physics step that is 20 steps.
        for (int i = 0; i < 10; i++) world.Step(0.02f);
        Assert.Equal(0.4f, world.Clock.Time, 4);
        Assert.Equal(0.2f, world.Clock.UnscaledTime, 4);
        Assert.Equal(20, steps);
        Assert.Equal(0.04f, world.Clock.DeltaTime, 5);

        // At scale 0 a frame still counts, making 11, but game time and the physics steps stand
        // still.
        world.Clock.TimeScale = 0f;
        world.Step(0.02f);
        Assert.Equal(0.4f, world.Clock.Time, 4);
        Assert.Equal(20, steps);
        Assert.Equal(11, world.Clock.FrameCount);
    }

    private sealed class PhysicsCounter : Component
    {
        public Action? onStep;
        protected internal override void EachPhysicsStep() => onStep?.Invoke();
    }

    [Fact]
    public void Reload_keeps_objects_marked_to_survive_and_rebuilds_the_main_scene()
    {
        using var world = new World();
        var keep = world.CreateObject("keep");
        keep.KeepAlive = true;
        world.CreateObject("gone");
        int builds = 0;
        // Setting the builder does not run it: the count of 1 after the reload comes from the
        // reload alone.
        world.MainSceneBuilder = w => { builds++; w.CreateObject("fresh"); };
        world.ReloadScene();
        Assert.NotNull(world.FindRoot("gone")); // waits for the end of the frame
        world.Step(FRAME);
        Assert.Equal(1, builds);
        Assert.Null(world.FindRoot("gone"));
        Assert.Same(keep, world.FindRoot("keep"));
        Assert.NotNull(world.FindRoot("fresh"));
    }

    [Fact]
    public void Delayed_destruction_waits_for_game_time()
    {
        using var world = new World();
        var o = world.CreateObject("o");
        world.Destroy(o, 0.1f);
        // Four frames reach only 0.08 s of the 0.1 s delay. The two steps further down bring it to
        // 0.12 s, so the result does not hang on whether the summed floats reach 0.1 on the fifth
        // frame.
        for (int i = 0; i < 4; i++) world.Step(0.02f);
        Assert.False(o.IsDestroyed);
        world.Step(0.02f);
        world.Step(0.02f);
        Assert.True(o.IsDestroyed);
    }

    private sealed class Ticker : Component
    {
        public int Frames;
        protected internal override void EachFrame() => Frames++;
    }

    [Fact]
    public void The_first_objects_destroyed_in_play_allocate_nothing()
    {
        // Each attempt is a fresh world that has destroyed nothing yet; in the work a dozen
        // objects go at once, some now and some after a delay, and one component alone.
        World? world = null;
        // The world and this list live outside both lambdas because the preparation fills them,
        // the measured work uses them and the checks at the end read them.
        var doomed = new List<SceneObject>();
        try
        {
            long allocated = Allocations.SteadyBytes(
                () =>
                {
                    world?.Dispose();
                    world = new World();
                    doomed.Clear();
                    for (int i = 0; i < 13; i++)
                    {
                        var o = world.CreateObject("Doomed" + i);
                        o.AddComponent<Ticker>();
                        doomed.Add(o);
                    }
                    // Lets the tickers start and take a frame during preparation, so that the cost
                    // of starting is not measured.
                    world.Step(FRAME);
                },
                () =>
                {
                    // Objects 0 to 7 go at the end of the next frame and 8 to 11 after 0.05 s,
                    // while object 12 stays and loses only its ticker. Five frames make 0.1 s,
                    // enough for the delayed ones to go within the measured work.
                    for (int i = 0; i < 8; i++) world!.Destroy(doomed[i]);
                    for (int i = 8; i < 12; i++) world!.Destroy(doomed[i], 0.05f);
                    world!.Destroy(doomed[12].GetComponent<Ticker>()!);
                    for (int i = 0; i < 5; i++) world.Step(FRAME);
                });
            Assert.Equal(0, allocated);
            // Proves that the work really destroyed what it was given; zero bytes would mean
            // little if nothing had gone.
            Assert.All(doomed.Take(12), o => Assert.True(o.IsDestroyed));
            Assert.Null(doomed[12].GetComponent<Ticker>());
        }
        finally { world?.Dispose(); }
    }
}
