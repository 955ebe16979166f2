/*
 * Checks which trigger and contact notifications the physics engine sends, to which objects and
 * how often, and that a scene plays out identically twice. A typical test builds a small scene
 * through PhysicsScene, attaches listeners such as ContactRecorder, advances the world by fixed
 * steps and then compares logs, counters or positions. Listeners go on before the first step
 * unless a late arrival is the point, because the counts are worked out from the number of steps
 * run. No world is shared between tests. The last two classes cover a trigger that belongs to a
 * body and repeatability, where two runs are compared with each other instead of with expected
 * numbers.
 */
namespace Ostrel.Engine.Tests.Physics;

/// <summary>
/// The counts here rest on one rule: the step in which a pair begins to overlap gives an enter and
/// also a stay. N steps spent inside therefore make N stays, not N - 1.
/// </summary>
public class TriggerTests
{
    /// <summary>A static trigger box at the origin and a body sliding through it along x at 5 units per second, no gravity.</summary>
    private static (World world, SceneObject trigger, SceneObject mover) Crossing(bool moverKinematic = false, bool staticTrigger = true)
    {
        var world = new World();
        // Without gravity a dynamic mover keeps a straight line along x instead of dropping out of
        // the zone on its way.
        world.Physics.Gravity = Vec3.Zero;
        // The trigger is either a bare static collider or one on a kinematic body; in both cases
        // it stays at the origin, so only the mover's travel opens and closes the overlap.
        var trigger = PhysicsScene.Box(world, "zone", Vec3.Zero, new Vec3(2f, 2f, 2f), body: !staticTrigger, trigger: true, kinematic: true);
        var mover = PhysicsScene.Box(world, "mover", new Vec3(-3f, 0f, 0f), new Vec3(0.5f, 0.5f, 0.5f), kinematic: moverKinematic);
        trigger.AddComponent<ContactRecorder>();
        mover.AddComponent<ContactRecorder>();
        mover.GetComponent<PhysicsBody>()!.Velocity = new Vec3(5f, 0f, 0f);
        return (world, trigger, mover);
    }

    /// <summary>
    /// Measures the overlap from the colliders' bounds, independently of the notifications being
    /// tested. Neither box is turned, so the axis-aligned bounds match the shapes.
    /// </summary>
    private static bool Overlaps(SceneObject trigger, SceneObject mover) =>
        trigger.GetComponent<CollisionVolume>()!.Bounds.Intersects(mover.GetComponent<CollisionVolume>()!.Bounds);

    /// <summary>
    /// Runs the same crossing for three pairings of body and trigger, and expects the same
    /// notifications from each, on the trigger's side and on the mover's.
    /// </summary>
    [Theory]
    [InlineData(false, true)]   // dynamic body through a static trigger
    [InlineData(true, true)]    // kinematic body through a static trigger
    [InlineData(false, false)]  // dynamic body through a kinematic body's trigger
    public void Entering_staying_and_leaving_give_one_enter_a_stay_per_step_inside_and_one_leave(bool kinematicMover, bool staticTrigger)
    {
        var (world, trigger, mover) = Crossing(kinematicMover, staticTrigger);
        using var _ = world;
        var zone = trigger.GetComponent<ContactRecorder>()!;
        var body = mover.GetComponent<ContactRecorder>()!;
        if (kinematicMover) mover.GetComponent<PhysicsBody>()!.isKinematic = true;
        int stepsInside = 0;
        // At 5 units per second and 0.02 seconds a step the mover advances 0.1 a step, so 80 steps
        // take it from x = -3 to about 5, well clear of the zone.
        for (int i = 0; i < 80; i++)
        {
            // The kinematic mover is carried by hand at the speed the dynamic one gets from its
            // velocity, so both spend the same number of steps inside.
            if (kinematicMover) mover.Transform.Position += new Vec3(5f * PhysicsScene.STEP, 0f, 0f);
            world.Step(PhysicsScene.STEP);
            if (Overlaps(trigger, mover)) stepsInside++;
        }
        Assert.True(mover.Transform.Position.x > 3f, "the mover went through");
        // The boxes overlap while the mover's centre is within 1 + 0.25 of the origin: 2.5 units
        // at 0.1 a step is about 25 steps. The range leaves room for rounding at the edges, and
        // also proves that the loop did see an overlap.
        Assert.InRange(stepsInside, 20, 30);
        foreach (var r in new[] { zone, body })
        {
            Assert.Equal(1, r.enters);
            Assert.Equal(1, r.leaves);
            // The bounds are read after each step while stays are given out during it, so the two
            // counts may differ by one at the edges.
            Assert.InRange(r.stays, stepsInside - 1, stepsInside + 1);
        }
        // With one enter and one leave in the log, finding them first and last means that all the
        // stays lie between them.
        Assert.Equal("enter mover", zone.log[0]);
        Assert.Equal("leave mover", zone.log[^1]);
        Assert.Equal("enter zone", body.log[0]);
        // A trigger never pushes: the mover kept its speed.
        Assert.Equal(5f, mover.GetComponent<PhysicsBody>()!.Velocity.x, 3);
    }

    /// <summary>
    /// Frame time is saved up and spent in whole physics steps of 0.02 seconds, and stays follow
    /// those steps, not the calls to Step.
    /// </summary>
    [Fact]
    public void Stay_comes_once_per_physics_step_whatever_the_frame_rate()
    {
        using var world = new World();
        var zone = PhysicsScene.Box(world, "zone", Vec3.Zero, new Vec3(4f, 4f, 4f), body: false, trigger: true).AddComponent<ContactRecorder>();
        PhysicsScene.Box(world, "rock", Vec3.Zero, kinematic: true);
        world.Step(0.1f); // five physics steps in one frame
        Assert.Equal(1, zone.enters);
        Assert.Equal(5, zone.stays);
        // 0.01 is less than a step, so it is only carried over; the next 0.01 completes 0.02 and
        // one step runs.
        world.Step(0.01f); // none
        Assert.Equal(5, zone.stays);
        world.Step(0.01f); // one
        Assert.Equal(6, zone.stays);
    }

    /// <summary>
    /// Box a spans x from -1.5 to 0.5 and box b from -0.5 to 1.5, so the ball at the origin is in
    /// both while a and b also overlap each other. Each of the three pairs must keep its own enter
    /// and stays.
    /// </summary>
    [Fact]
    public void Two_overlapping_triggers_count_separately()
    {
        using var world = new World();
        world.Physics.Gravity = Vec3.Zero;
        var a = PhysicsScene.Box(world, "a", new Vec3(-0.5f, 0f, 0f), new Vec3(2f, 2f, 2f), trigger: true, kinematic: true).AddComponent<ContactRecorder>();
        var b = PhysicsScene.Box(world, "b", new Vec3(0.5f, 0f, 0f), new Vec3(2f, 2f, 2f), trigger: true, kinematic: true).AddComponent<ContactRecorder>();
        var ball = PhysicsScene.Sphere(world, "ball", new Vec3(0f, 0f, 0f), 0.25f).AddComponent<ContactRecorder>();
        PhysicsScene.Steps(world, 3);
        Assert.Equal(1, ball.Count("enter a"));
        Assert.Equal(1, ball.Count("enter b"));
        Assert.Equal(3, ball.Count("stay a"));
        Assert.Equal(3, ball.Count("stay b"));
        Assert.Equal(1, a.Count("enter ball"));
        Assert.Equal(1, b.Count("enter ball"));
        // The triggers notice each other too, once per pair.
        Assert.Equal(1, a.Count("enter b"));
        Assert.Equal(1, b.Count("enter a"));
        Assert.Equal(3, a.Count("stay b"));
    }

    /// <summary>
    /// Both kinds of trigger meet a dynamic box that is free to move, so any push would show as a
    /// sideways shift.
    /// </summary>
    [Fact]
    public void A_trigger_never_pushes_anything()
    {
        using var world = new World();
        PhysicsScene.Floor(world);
        // A big static trigger around the spot where a box falls, and a kinematic trigger sweeping across it.
        PhysicsScene.Box(world, "zone", new Vec3(0f, 1f, 0f), new Vec3(3f, 2f, 3f), body: false, trigger: true);
        var sweeper = PhysicsScene.Box(world, "sweeper", new Vec3(-3f, 0.5f, 0f), new Vec3(1f, 1f, 3f), trigger: true, kinematic: true);
        // The box starts on the floor, already inside the static zone, and should stay there
        // throughout.
        var box = PhysicsScene.Box(world, "box", new Vec3(0f, 0.5f, 0f));
        var recorder = box.AddComponent<ContactRecorder>();
        for (int i = 0; i < 100; i++)
        {
            // 100 steps of 0.06 carry the sweeper from x = -3 to 3. With half widths of 0.5 each
            // it overlaps the box between x = -1 and 1, so it goes fully in and fully out.
            sweeper.Transform.Position += new Vec3(0.06f, 0f, 0f);
            world.Step(PhysicsScene.STEP);
        }
        Assert.Equal(0f, box.Transform.Position.x, 3);
        Assert.Equal(0f, box.Transform.Position.z, 3);
        Assert.Equal(1, recorder.Count("enter sweeper"));
        Assert.Equal(1, recorder.Count("leave sweeper"));
        Assert.Equal(1, recorder.Count("enter zone"));
        // The box never left the zone, so a leave here would mean that the sweeper had moved it or
        // had disturbed the other pair.
        Assert.Equal(0, recorder.Count("leave zone"));
        // "begin" is the recorder's word for a solid contact, as opposed to a trigger's "enter";
        // the sweeper must not produce one.
        Assert.Equal(0, recorder.Count("begin sweeper"));
    }

    /// <summary>
    /// An overlap can end without any movement, when one side is switched off or destroyed. The
    /// zone must still be told, or its enters and leaves would no longer balance.
    /// </summary>
    [Fact]
    public void Deactivating_or_destroying_an_object_inside_a_trigger_gives_a_leave()
    {
        using var world = new World();
        var zone = PhysicsScene.Box(world, "zone", Vec3.Zero, new Vec3(4f, 4f, 4f), body: false, trigger: true).AddComponent<ContactRecorder>();
        var a = PhysicsScene.Box(world, "a", Vec3.Zero, kinematic: true);
        var b = PhysicsScene.Sphere(world, "b", new Vec3(1f, 0f, 0f), body: true);
        // This body is dynamic, so without this it would start falling and its place in the zone
        // would depend on the number of steps run.
        b.GetComponent<PhysicsBody>()!.useGravity = false;
        PhysicsScene.Steps(world, 2);
        Assert.Equal(2, zone.enters);

        a.SetActive(false);
        Assert.Equal(1, zone.Count("leave a")); // at once, not at the next step
        world.Destroy(b);
        // Unlike the deactivation above, the destroyed object's leave is looked for only after a
        // further step.
        PhysicsScene.Steps(world, 1);
        Assert.Equal(1, zone.Count("leave b"));
        // Both visitors are gone by now, so this total must stand still through the next steps; a
        // rise would mean that a closed pair was still being reported.
        int stays = zone.stays;
        PhysicsScene.Steps(world, 3);
        Assert.Equal(stays, zone.stays);

        a.SetActive(true);
        PhysicsScene.Steps(world, 1);
        // The count covers the whole test: one enter from the start and one from switching the
        // object back on.
        Assert.Equal(2, zone.Count("enter a"));
    }

    /// <summary>
    /// Listeners may change the scene while notifications are being given out. Here the first enter
    /// closes every pair in the zone, including pairs whose own enter may not have been announced
    /// yet.
    /// </summary>
    [Fact]
    public void A_handler_that_deactivates_objects_does_not_break_the_notifications()
    {
        using var world = new World();
        var zone = PhysicsScene.Box(world, "zone", Vec3.Zero, new Vec3(6f, 6f, 6f), body: false, trigger: true);
        var recorder = zone.AddComponent<ContactRecorder>();
        var killer = zone.AddComponent<DeactivateOnEnter>();
        var others = new List<SceneObject>();
        // The centres lie at x = -1.5, -0.5, 0.5 and 1.5, all inside the zone's reach of 3, so the
        // four pairs open in the same step.
        for (int i = 0; i < 4; i++) others.Add(PhysicsScene.Box(world, "o" + i, new Vec3(i - 1.5f, 0f, 0f), new Vec3(0.5f, 0.5f, 0.5f), kinematic: true));
        killer.victims.AddRange(others);
        PhysicsScene.Steps(world, 3);
        // The first enter switches every box off: each that had entered leaves, none stays on.
        foreach (var o in others) Assert.False(o.ActiveSelf);
        // How many enters get through before the switch-off is left open; what must hold is that
        // each one heard is matched by a leave, and that no stay follows for a box that is already
        // off.
        Assert.Equal(recorder.enters, recorder.leaves);
        Assert.True(recorder.enters >= 1);
        Assert.Equal(0, recorder.stays);
    }

    private sealed class DeactivateOnEnter : Component
    {
        public readonly List<SceneObject> victims = new();
        /// <summary>
        /// Runs in the middle of the engine's notifications, and switches off the box being
        /// announced as well as the others. Later calls find the boxes already inactive.
        /// </summary>
        protected internal override void OnTriggerEntered(CollisionVolume other)
        {
            foreach (var v in victims) v.SetActive(false);
        }
    }

    /// <summary>
    /// The limb has the collider but no body, and the root has the body but no collider of its own.
    /// One overlap must be heard once on each of the two objects.
    /// </summary>
    [Fact]
    public void Notifications_reach_the_collider_s_object_and_its_body_s_object()
    {
        using var world = new World();
        world.Physics.Gravity = Vec3.Zero;
        PhysicsScene.Box(world, "zone", Vec3.Zero, new Vec3(4f, 4f, 4f), body: false, trigger: true);
        var root = world.CreateObject("agent");
        root.Transform.Position = new Vec3(0f, 0f, 0f);
        root.AddComponent<PhysicsBody>();
        var onRoot = root.AddComponent<ContactRecorder>();
        var limb = world.CreateObject("limb", root.Transform);
        limb.AddComponent<SphereVolume>();
        var onLimb = limb.AddComponent<ContactRecorder>();
        PhysicsScene.Steps(world, 1);
        Assert.Equal(1, onRoot.Count("enter zone"));
        Assert.Equal(1, onLimb.Count("enter zone"));
    }

    /// <summary>
    /// Listeners that hear one moment each, on the collider's object and on its body's object: each
    /// hears its own moment, also the one that stays only, added while the overlap is already open
    /// to an object whose other listener hears only enters (so the object listened before, but not
    /// to stays).
    /// </summary>
    [Fact]
    public void A_listener_of_one_moment_hears_it_wherever_it_sits_and_however_late_it_came()
    {
        using var world = new World();
        world.Physics.Gravity = Vec3.Zero;
        PhysicsScene.Box(world, "zone", Vec3.Zero, new Vec3(4f, 4f, 4f), body: false, trigger: true);
        var root = world.CreateObject("agent");
        var body = root.AddComponent<PhysicsBody>();
        body.isKinematic = true;
        var limb = world.CreateObject("limb", root.Transform);
        limb.AddComponent<SphereVolume>();
        var enterOnLimb = limb.AddComponent<EnterOnly>();
        var leaveOnRoot = root.AddComponent<LeaveOnly>();
        // These steps open the overlap while nothing yet listens for stays.
        PhysicsScene.Steps(world, 3);
        var stayOnLimb = limb.AddComponent<StayOnly>();
        var stayOnRoot = root.AddComponent<StayOnly>();
        // The stay listeners exist only from here, so they hear these 4 steps and none of the 3
        // before.
        PhysicsScene.Steps(world, 4);
        // Moving the root takes the limb along as its child, 10 units away from a zone that
        // reaches 2. The steps after this bring the leave and no more stays.
        root.Transform.Position = new Vec3(10f, 0f, 0f);
        PhysicsScene.Steps(world, 2);
        Assert.Equal(1, enterOnLimb.heard);
        Assert.Equal(4, stayOnLimb.heard);
        Assert.Equal(4, stayOnRoot.heard);
        Assert.Equal(1, leaveOnRoot.heard);
    }

    private sealed class EnterOnly : Component
    {
        public int heard;
        protected internal override void OnTriggerEntered(CollisionVolume other) => heard++;
    }

    private sealed class StayOnly : Component
    {
        public int heard;
        protected internal override void OnTriggerStayed(CollisionVolume other) => heard++;
    }

    private sealed class LeaveOnly : Component
    {
        public int heard;
        protected internal override void OnTriggerLeft(CollisionVolume other) => heard++;
    }

    /// <summary>
    /// Covers both directions of the switch: a resting contact has to end and become an overlap,
    /// and later a solid contact has to form again.
    /// </summary>
    [Fact]
    public void Changing_is_trigger_at_run_time_takes_effect_at_the_next_step()
    {
        using var world = new World();
        PhysicsScene.Floor(world);
        var slab = PhysicsScene.Box(world, "slab", new Vec3(0f, 2f, 0f), new Vec3(4f, 0.2f, 4f), body: false);
        var box = PhysicsScene.Box(world, "box", new Vec3(0f, 3f, 0f));
        var recorder = box.AddComponent<ContactRecorder>();
        PhysicsScene.Steps(world, 100);
        // The slab's top is at 2 + 0.1, and the box's half height of 0.5 puts its centre at 2.6.
        Assert.InRange(box.Transform.Position.y, 2.55f, 2.65f); // rests on the slab
        Assert.Equal(1, recorder.Count("begin slab"));

        // The box is touching the slab at this moment, so one change gives three notices: the
        // contact ends, the overlap is entered, and it is left as the box falls through.
        slab.GetComponent<BoxVolume>()!.IsTrigger = true;
        PhysicsScene.Steps(world, 100);
        Assert.InRange(box.Transform.Position.y, 0.45f, 0.55f); // fell through onto the floor
        Assert.Equal(1, recorder.Count("end slab"));
        Assert.Equal(1, recorder.Count("enter slab"));
        Assert.Equal(1, recorder.Count("leave slab"));

        slab.GetComponent<BoxVolume>()!.isTrigger = false;
        // The box lies on the floor below the slab, so it has to be lifted above it again to land
        // a second time.
        box.Transform.Position = new Vec3(0f, 3f, 0f);
        PhysicsScene.Steps(world, 100);
        Assert.InRange(box.Transform.Position.y, 2.55f, 2.65f);
        Assert.Equal(2, recorder.Count("begin slab"));
    }

    /// <summary>
    /// Takes a standing overlap away and gives it back in four ways. Nothing moves in between, so
    /// the pair has to be found again without any motion to prompt it.
    /// </summary>
    [Theory]
    [InlineData(0)] // the rock's detection, at the step
    [InlineData(1)] // the rock's detection, applied ahead by a kinematic switch and a push
    [InlineData(2)] // the rock's layer, onto one the zone's does not meet
    [InlineData(3)] // the zone's only listener, taken off and a new one put on
    public void A_pair_ruled_out_for_a_while_is_heard_again_once_it_is_allowed_back(int how)
    {
        using var world = new World();
        // In case 1 the rock is dynamic while it is ruled out; without gravity it still stands in
        // the zone when it is allowed back.
        world.Physics.Gravity = Vec3.Zero;
        world.Physics.Layers.SetLayersCollide(0, 3, false);
        var zone = PhysicsScene.Box(world, "zone", Vec3.Zero, new Vec3(4f, 4f, 4f), body: false, trigger: true);
        var heard = zone.AddComponent<ContactRecorder>();
        var rock = PhysicsScene.Box(world, "rock", new Vec3(0.5f, 0f, 0f), kinematic: true);
        var body = rock.GetComponent<PhysicsBody>()!;
        // Rules the pair out or allows it back. It is called once with false and then once with
        // true, so case 1, which flips the kinematic state each time, ends with the rock kinematic
        // again.
        void Switch(bool allowed)
        {
            switch (how)
            {
                case 0: body.detectCollisions = allowed; break;
                case 1:
                    body.detectCollisions = allowed;
                    body.isKinematic = !body.isKinematic;
                    _ = body.Velocity; // reading the body applies the switch now

                    break;
                case 2: rock.Layer = allowed ? 0 : 3; break;
                default:
                    // The captured variable moves on to the new recorder, whose log starts empty.
                    // That is why this case expects one enter at the end where the others expect
                    // two.
                    if (allowed) heard = zone.AddComponent<ContactRecorder>();
                    else world.DestroyImmediate(heard);
                    break;
            }
        }
        PhysicsScene.Steps(world, 3);
        Assert.Equal(1, heard.Count("enter rock"));
        Switch(false);
        PhysicsScene.Steps(world, 5);
        // In case 3 the recorder was removed before these steps, so it is not asked about a leave.
        if (how != 3) Assert.Equal(1, heard.Count("leave rock"));
        Switch(true);
        // Read after the switch, so that it comes from the recorder in use from now on; in case 3
        // that one starts from zero.
        int stays = heard.Count("stay rock");
        PhysicsScene.Steps(world, 3);
        // Heard again though nothing moved: the rock still stands in the zone.
        Assert.Equal(how == 3 ? 1 : 2, heard.Count("enter rock"));
        // Three steps give three stays, so the overlap is back from the first step after the
        // switch.
        Assert.Equal(3, heard.Count("stay rock") - stays);
    }

    [Fact]
    public void Layers_that_do_not_collide_make_no_trigger_overlaps()
    {
        using var world = new World();
        world.Physics.Layers.SetName(3, "Ghosts");
        world.Physics.Layers.SetLayersCollide(0, 3, false);
        var zone = PhysicsScene.Box(world, "zone", Vec3.Zero, new Vec3(4f, 4f, 4f), body: false, trigger: true).AddComponent<ContactRecorder>();
        var ghost = PhysicsScene.Box(world, "ghost", Vec3.Zero, kinematic: true);
        // The layer is set before the first step, so the pair is excluded from the outset and does
        // not have to be closed.
        ghost.Layer = 3;
        // The rock stands in the same place on a layer that does meet the zone's, which shows that
        // the ghost's silence comes from its layer and not from a zone that hears nothing.
        PhysicsScene.Box(world, "rock", Vec3.Zero, kinematic: true);
        PhysicsScene.Steps(world, 2);
        Assert.Equal(0, zone.Count("enter ghost"));
        Assert.Equal(1, zone.Count("enter rock"));
    }
}

public class TriggerOwnershipTests
{
    /// <summary>
    /// The aura's radius of 2 takes in both the agent's box and the post at x = 1.5. Only the post
    /// may be reported, since the agent's collider belongs to the same body as the aura.
    /// </summary>
    [Fact]
    public void A_trigger_on_a_body_ignores_the_colliders_of_its_own_body()
    {
        using var world = new World();
        world.Physics.Gravity = Vec3.Zero;
        var agent = PhysicsScene.Box(world, "agent", Vec3.Zero);
        var aura = world.CreateObject("aura", agent.Transform);
        var sphere = aura.AddComponent<SphereVolume>();
        sphere.radius = 2f;
        sphere.isTrigger = true;
        var heard = aura.AddComponent<ContactRecorder>();
        PhysicsScene.Box(world, "post", new Vec3(1.5f, 0f, 0f), new Vec3(0.2f, 2f, 0.2f), body: false);
        PhysicsScene.Steps(world, 3);
        // The aura has no body of its own and is attached to its parent's; the exclusion of the
        // agent depends on this link.
        Assert.Same(agent.GetComponent<PhysicsBody>(), sphere.AttachedBody);
        Assert.Equal(0, heard.Count("enter agent"));
        Assert.Equal(1, heard.Count("enter post"));
        // A trigger adds no mass or turning to its body.
        Assert.True(Vec3.Distance(Vec3.Zero, agent.GetComponent<PhysicsBody>()!.WorldCenterOfMass) < 1e-5f);
    }
}

public class RepeatabilityTests
{
    /// <summary>
    /// Builds and runs the whole scene from nothing, so the two calls share no state and start from
    /// the same seed.
    /// </summary>
    private static List<Vec3> Run()
    {
        using var world = new World(seed: 3);
        PhysicsScene.Floor(world);
        var boxes = new List<SceneObject>();
        // Neighbours start 0.7 apart in x and 0.6 in y, less than a box's width of 1, so they
        // overlap from the start and push each other apart. A pile with this many contacts would
        // soon show any difference in the order of solving.
        for (int i = 0; i < 30; i++)
            boxes.Add(PhysicsScene.Box(world, "b" + i, new Vec3((i % 5) * 0.7f, 1f + i * 0.6f, (i / 5) * 0.3f)));
        PhysicsScene.Box(world, "zone", new Vec3(0f, 1f, 0f), new Vec3(3f, 2f, 3f), body: false, trigger: true).AddComponent<ContactRecorder>();
        PhysicsScene.Steps(world, 150);
        var result = new List<Vec3>();
        foreach (var b in boxes) result.Add(b.Transform.Position);
        return result;
    }

    [Fact]
    public void The_same_scene_runs_the_same_way_twice()
    {
        var first = Run();
        var second = Run();
        // Compares the final positions box by box in creation order, with no tolerance given.
        Assert.Equal(first, second);
    }
}
