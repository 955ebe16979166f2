/*
 * Runs small physics worlds and checks how bodies fall, rest, take pushes and stay in step with
 * their transforms. A test builds its own World, fills it through the PhysicsScene helpers,
 * advances it in fixed steps of 0.02 seconds and then reads transforms and body state, so no state
 * passes from one test to another. Expected distances come from speed times step count times 0.02,
 * and a different step length would shift them. Pushes show in Velocity at once, but a body
 * travels only when the world steps. Many tests set gravity to zero so that the push under test is
 * the sole influence.
 */
namespace Ostrel.Engine.Tests.Physics;

public class BodyTests
{
    [Fact]
    public void A_box_dropped_on_a_floor_comes_to_rest_on_it()
    {
        using var world = new World();
        PhysicsScene.Floor(world);
        // The default box is one unit high and rests with its centre at 0.5, so it has 2.5 units
        // to fall. That takes about 0.71 seconds, or 36 steps; the 200 steps below last 4 seconds
        // and leave time to settle.
        var box = PhysicsScene.Box(world, "box", new Vec3(0.3f, 3f, -0.2f));
        PhysicsScene.Steps(world, 200);
        var body = box.GetComponent<PhysicsBody>()!;
        // The ideal height is 0.5; the band tolerates 0.03 of sinking into the floor and 0.02
        // above it.
        Assert.InRange(box.Transform.Position.y, 0.47f, 0.52f);
        Assert.True(body.Velocity.Length < 0.05f, $"still moving at {body.Velocity}");
        Assert.InRange(box.Transform.Position.x, 0.29f, 0.31f);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(50f)]
    public void A_velocity_change_is_the_same_for_every_mass(float mass)
    {
        using var world = new World();
        world.Physics.Gravity = Vec3.Zero;
        var body = PhysicsScene.Box(world, "box", Vec3.Zero, mass: mass).GetComponent<PhysicsBody>()!;
        body.AddVelocityChange(new Vec3(0f, 0f, 3f));
        // No step has run yet, so this holds only if the change reaches Velocity immediately.
        Assert.Equal(new Vec3(0f, 0f, 3f), body.Velocity);
        PhysicsScene.Steps(world, 10);
        Assert.Equal(3f, body.Velocity.z, 2);
        // Ten steps of 0.02 seconds at 3 units per second cover 0.6 units, whatever the mass.
        Assert.Equal(0.6f, body.Transform.Position.z, 2);
    }

    [Theory]
    [InlineData(1f, 4f)]
    [InlineData(4f, 1f)]
    [InlineData(50f, 0.08f)]
    public void An_impulse_is_divided_by_the_mass(float mass, float expectedSpeed)
    {
        using var world = new World();
        world.Physics.Gravity = Vec3.Zero;
        var body = PhysicsScene.Box(world, "box", Vec3.Zero, mass: mass).GetComponent<PhysicsBody>()!;
        body.AddImpulse(new Vec3(4f, 0f, 0f));
        // The impulse of 4 gives 4 / 1 = 4, 4 / 4 = 1 and 4 / 50 = 0.08. It is read without a
        // step, so integration error plays no part.
        Assert.Equal(expectedSpeed, body.Velocity.x, 4);
    }

    [Fact]
    public void Acceleration_ignores_mass_and_force_divides_by_it()
    {
        using var world = new World();
        world.Physics.Gravity = Vec3.Zero;
        var light = PhysicsScene.Box(world, "light", Vec3.Zero, mass: 1f).GetComponent<PhysicsBody>()!;
        var heavy = PhysicsScene.Box(world, "heavy", new Vec3(10f, 0f, 0f), mass: 10f).GetComponent<PhysicsBody>()!;
        // Accelerations and forces act for one step and must be added again before the next. Fifty
        // steps make one second, so the light body reaches 2, and the heavy one 2 + 10 / 10 = 3.
        for (int i = 0; i < 50; i++)
        {
            light.AddAcceleration(new Vec3(2f, 0f, 0f));
            heavy.AddAcceleration(new Vec3(2f, 0f, 0f));
            heavy.AddForce(new Vec3(10f, 0f, 0f)); // 1 per second squared more
            world.Step(PhysicsScene.STEP);
        }
        Assert.Equal(2f, light.Velocity.x, 2);
        Assert.Equal(3f, heavy.Velocity.x, 2);
    }

    [Fact]
    public void Gravity_can_be_switched_off_per_body()
    {
        using var world = new World();
        var floating = PhysicsScene.Box(world, "floating", new Vec3(0f, 5f, 0f));
        floating.GetComponent<PhysicsBody>()!.useGravity = false;
        var falling = PhysicsScene.Box(world, "falling", new Vec3(5f, 5f, 0f));
        PhysicsScene.Steps(world, 25);
        Assert.Equal(5f, floating.Transform.Position.y, 4);
        // Twenty-five steps are half a second: 0.5 * 9.81 * 0.25 is about 1.23, so the box should
        // be near 3.77. The margin of 0.15 covers the difference between stepwise integration and
        // the exact formula.
        Assert.InRange(falling.Transform.Position.y, 5f - 0.5f * 9.81f * 0.5f * 0.5f - 0.15f, 5f - 0.5f * 9.81f * 0.5f * 0.5f + 0.15f);
    }

    [Theory]
    [InlineData(0.5f, 10f, 5f)]    // halfway to the radius: half the force
    [InlineData(2.0f, 10f, 10f)]
    public void An_explosion_falls_linearly_to_zero_at_its_radius(float gap, float force, float radius)
    {
        // The box's near face sits gap units from the centre of the blast.
        using var world = new World();
        world.Physics.Gravity = Vec3.Zero;
        // The box reaches 0.5 to either side of its centre, so a centre at gap + 0.5 puts the near
        // face at gap. Distance is measured to that surface, not to the centre.
        var body = PhysicsScene.Box(world, "box", new Vec3(gap + 0.5f, 0f, 0f)).GetComponent<PhysicsBody>()!;
        body.AddExplosionForce(force, Vec3.Zero, radius);
        // The first row gives 10 * (1 - 0.5 / 5) = 9 and the second 10 * (1 - 2 / 10) = 8.
        // Measuring to the box's centre instead would give 8 and 7.5.
        float expected = force * (1f - gap / radius);
        Assert.Equal(expected, body.Velocity.x, 3);
        Assert.Equal(0f, body.Velocity.y, 4);
    }

    [Fact]
    public void An_explosion_does_nothing_at_or_beyond_its_radius_and_turns_what_it_hits_off_centre()
    {
        using var world = new World();
        world.Physics.Gravity = Vec3.Zero;
        // The near face is at 5.5 - 0.5 = 5, exactly on the radius, where the falloff reaches
        // zero. That is why the velocity can be compared with zero without a tolerance.
        var far = PhysicsScene.Box(world, "far", new Vec3(5.5f, 0f, 0f)).GetComponent<PhysicsBody>()!;
        far.AddExplosionForce(100f, Vec3.Zero, 5f);
        Assert.Equal(Vec3.Zero, far.Velocity);

        // A blast below one end of a long bar lifts that end: the bar starts to turn.
        var bar = PhysicsScene.Box(world, "bar", new Vec3(0f, 0f, 20f), new Vec3(4f, 0.2f, 0.2f)).GetComponent<PhysicsBody>()!;
        // The bar spans x from -2 to 2, so the blast sits 0.9 below its underside near the right
        // end. An upward push 1.8 units from the centre is a torque about z, the axis checked
        // below.
        bar.AddExplosionForce(10f, new Vec3(1.8f, -1f, 20f), 5f);
        Assert.True(bar.Velocity.y > 0f);
        Assert.True(MathF.Abs(bar.AngularVelocity.z) > 0.1f, $"no spin: {bar.AngularVelocity}");
    }

    [Fact]
    public void A_kinematic_body_pushes_a_dynamic_one_and_is_not_pushed_back()
    {
        using var world = new World();
        PhysicsScene.Floor(world);
        var pusher = PhysicsScene.Box(world, "pusher", new Vec3(-2f, 0.5f, 0f), kinematic: true, mass: 1f);
        var crate = PhysicsScene.Box(world, "crate", new Vec3(0f, 0.5f, 0f), mass: 5f);
        PhysicsScene.Steps(world, 10);
        // One hundred steps of 0.04 units carry the pusher 4 units, from x = -2 to x = 2.
        for (int i = 0; i < 100; i++)
        {
            // Moved by its transform, 2 units per second along x.
            pusher.Transform.Position += new Vec3(2f * PhysicsScene.STEP, 0f, 0f);
            world.Step(PhysicsScene.STEP);
        }
        // The pusher went exactly where its transform took it; the crate was shoved ahead of it.
        Assert.Equal(2f, pusher.Transform.Position.x, 4);
        Assert.Equal(0.5f, pusher.Transform.Position.y, 4);
        // The pusher's front face ends at 2.5 and the crate is half a unit deep on that side, so a
        // crate still in contact has its centre near 3.
        Assert.True(crate.Transform.Position.x > 2.9f, $"crate at {crate.Transform.Position}");
        // Centres of two unit boxes that just touch are 1 apart; 0.05 of overlap is tolerated.
        Assert.True(crate.Transform.Position.x - pusher.Transform.Position.x >= 0.95f);
    }

    [Fact]
    public void Moving_a_dynamic_body_s_transform_teleports_it()
    {
        using var world = new World();
        world.Physics.Gravity = Vec3.Zero;
        var box = PhysicsScene.Box(world, "box", Vec3.Zero);
        var body = box.GetComponent<PhysicsBody>()!;
        body.Velocity = new Vec3(1f, 0f, 0f);
        PhysicsScene.Steps(world, 5);
        box.Transform.Position = new Vec3(10f, 0f, 0f);
        PhysicsScene.Steps(world, 5);
        // The first five steps bring the box to 0.1, which the assignment replaces with 10; five
        // more add another 0.1. The jump must neither be undone by the simulation nor turned into
        // velocity.
        Assert.Equal(10.1f, box.Transform.Position.x, 3);
        Assert.Equal(1f, body.Velocity.x, 3);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_resting_body_turned_from_code_every_step_stays_awake_and_flat_on_the_floor(bool bar)
    {
        using var world = new World();
        PhysicsScene.Floor(world);
        // Both shapes are one unit high and so share the resting height of 0.5. The long bar has
        // more leverage to tip or wander when it is turned.
        var box = PhysicsScene.Box(world, "box", new Vec3(0f, 0.5f, 0f), bar ? new Vec3(4f, 1f, 0.5f) : null);
        var body = box.GetComponent<PhysicsBody>()!;
        PhysicsScene.Steps(world, 50);
        // Three hundred steps are twice what the rider test below allows a body to fall asleep, so
        // staying awake here is due to the rotation written before each step.
        for (int i = 0; i < 300; i++)
        {
            // An agent facing its target: a turn about the upright axis, the same place.
            box.Transform.Rotation = Quat.Euler(0f, i * (bar ? 15f : 3f), 0f);
            PhysicsScene.Steps(world, 1);
            Assert.False(body.IsSleeping, $"asleep at step {i}");
        }
        Assert.InRange(box.Transform.Position.y, 0.47f, 0.53f);
        // A dot product of 0.999 corresponds to a tilt of about 2.6 degrees. Turning about the
        // upright axis leaves the up vector alone, so only real tipping lowers it.
        Assert.True(Vec3.Dot(box.Transform.Rotation * Vec3.Up, Vec3.Up) > 0.999f, $"tilted to {box.Transform.Rotation}");
        Assert.InRange(new Vec3(box.Transform.Position.x, 0f, box.Transform.Position.z).Length, 0f, 0.05f);
    }

    [Fact]
    public void A_body_moved_from_code_beside_a_trigger_is_heard_there_in_the_same_step()
    {
        using var world = new World();
        world.Physics.Gravity = Vec3.Zero;
        var zone = PhysicsScene.Box(world, "zone", new Vec3(20f, 0f, 0f), new Vec3(2f, 2f, 2f), body: false, trigger: true);
        var recorder = zone.AddComponent<ContactRecorder>();
        var box = PhysicsScene.Box(world, "box", Vec3.Zero, new Vec3(0.5f, 0.5f, 0.5f));
        // A slow drift keeps the box awake without bringing it near the zone: five steps move it
        // 0.01 units.
        box.GetComponent<PhysicsBody>()!.Velocity = new Vec3(0f, 0f, 0.1f);
        PhysicsScene.Steps(world, 5);
        Assert.Equal(0, recorder.enters);
        // Awake, moved far: out of the box the tree keeps for it.
        box.Transform.Position = new Vec3(20f, 0f, 0f);
        PhysicsScene.Steps(world, 1);
        Assert.Equal(1, recorder.enters);
        // The ray starts above the zone, whose top is at y = 1, yet must report the box, whose top
        // is at 0.25. So the ray skips triggers by default and already finds the box at its new
        // place.
        Assert.True(world.Physics.Raycast(new Vec3(20f, 5f, 0f), Vec3.Down, 10f, out var hit));
        Assert.Equal("box", hit.collider.Name);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_kinematic_body_hung_under_a_moving_body_is_carried_along(bool belowOwnCollider)
    {
        // The carrier writes its pose back each step; the kinematic body below heads for where that
        // puts it, also when it hangs below a child that holds only one of the carrier's own colliders
        // (a child the write-back itself need not tell, but whose children it must).
        using var world = new World();
        world.Physics.Gravity = Vec3.Zero;
        var carrier = PhysicsScene.Box(world, "carrier", Vec3.Zero);
        var hanger = carrier;
        if (belowOwnCollider)
        {
            // The arm has a collider but no body, so its sphere becomes a shape of the carrier and
            // the blade hangs one level deeper.
            hanger = world.CreateObject("arm", carrier.Transform);
            hanger.Transform.LocalPosition = new Vec3(0f, 0f, 1f);
            hanger.AddComponent<SphereVolume>().radius = 0.25f;
        }
        var blade = world.CreateObject("blade", hanger.Transform);
        blade.Transform.Position = new Vec3(0f, 0f, 2f);
        blade.AddComponent<PhysicsBody>().isKinematic = true;
        // As a trigger the blade cannot shove the carrier, so the carrier keeps its speed.
        blade.AddComponent<BoxVolume>().isTrigger = true;
        carrier.GetComponent<PhysicsBody>()!.Velocity = new Vec3(2f, 0f, 0f);
        PhysicsScene.Steps(world, 50);
        // Fifty steps at 2 units per second take the carrier 2 units; the bound leaves room for
        // the blade to trail by a step.
        Assert.True(blade.Transform.Position.x > 1.9f, $"blade at {blade.Transform.Position}");
        // One step behind at most: 2 units a second over a step of 0.02.
        Assert.True(Vec3.Distance(blade.GetComponent<PhysicsBody>()!.WorldCenterOfMass, blade.Transform.Position) < 0.05f,
            $"simulated at {blade.GetComponent<PhysicsBody>()!.WorldCenterOfMass}, transform at {blade.Transform.Position}");
    }

    [Fact]
    public void A_resting_body_under_a_moving_body_keeps_its_place_in_the_world()
    {
        using var world = new World();
        PhysicsScene.Floor(world);
        var cart = PhysicsScene.Box(world, "cart", new Vec3(5f, 0.5f, 0f));
        var rider = world.CreateObject("rider", cart.Transform);
        rider.Transform.Position = new Vec3(0f, 0.5f, 0f);
        var riderBody = rider.AddComponent<PhysicsBody>();
        // The sphere reaches x = 0.5 and the cart's near face is at 4.5, so the two are linked
        // only by the hierarchy and never touch as the cart drives away.
        rider.AddComponent<SphereVolume>().radius = 0.5f;
        PhysicsScene.Steps(world, 150);
        Assert.True(riderBody.IsSleeping, "the rider has come to rest");
        Vec3 rest = rider.Transform.Position;
        cart.GetComponent<PhysicsBody>()!.Velocity = new Vec3(3f, 0f, 0f);
        PhysicsScene.Steps(world, 20);
        // Without friction the cart would cover 3 * 20 * 0.02 = 1.2 units; asking for 0.5 allows
        // for being slowed by the floor.
        Assert.True(cart.Transform.Position.x > 5.5f, $"cart at {cart.Transform.Position}");
        Assert.True(riderBody.IsSleeping, "nothing touched the rider");
        // The cart's write-back moves everything hung under it; the resting rider is put back where it rests.
        Assert.True(Vec3.Distance(rest, rider.Transform.Position) < 1e-4f, $"rider at {rider.Transform.Position}, rested at {rest}");
    }

    [Fact]
    public void A_collider_on_a_child_is_a_shape_of_the_parent_s_body()
    {
        using var world = new World();
        PhysicsScene.Floor(world);
        var root = world.CreateObject("root");
        root.Transform.Position = new Vec3(0f, 3f, 0f);
        var body = root.AddComponent<PhysicsBody>();
        var leg = world.CreateObject("leg", root.Transform);
        // The root has no collider of its own, so the leg one unit below is the body's only shape.
        // With the leg's centre resting at 0.5, the root ends at 1.5.
        leg.Transform.LocalPosition = new Vec3(0f, -1f, 0f);
        var legBox = leg.AddComponent<BoxVolume>();
        PhysicsScene.Steps(world, 200);
        Assert.Same(body, legBox.AttachedBody);
        // The body rests on its leg: the leg's box touches the floor, the root sits a unit above.
        Assert.InRange(leg.Transform.Position.y, 0.47f, 0.53f);
        Assert.InRange(root.Transform.Position.y, 1.47f, 1.53f);
        Assert.Equal(1, world.Physics.BodyCount - 1); // the floor's own static body and the root's
    }

    [Fact]
    public void Deactivating_a_body_removes_it_and_reactivating_restores_it()
    {
        using var world = new World();
        PhysicsScene.Floor(world);
        var box = PhysicsScene.Box(world, "box", new Vec3(0f, 0.5f, 0f));
        PhysicsScene.Steps(world, 5);
        Assert.True(world.Physics.Raycast(new Vec3(0f, 5f, 0f), Vec3.Down, 10f, out var hit));
        Assert.Equal("box", hit.collider.Name);

        box.SetActive(false);
        // No step runs between deactivation and this ray, so the collider must leave the queries
        // at once for the floor to be hit.
        Assert.True(world.Physics.Raycast(new Vec3(0f, 5f, 0f), Vec3.Down, 10f, out hit));
        Assert.Equal("floor", hit.collider.Name);
        PhysicsScene.Steps(world, 5);

        box.SetActive(true);
        PhysicsScene.Steps(world, 5);
        Assert.True(world.Physics.Raycast(new Vec3(0f, 5f, 0f), Vec3.Down, 10f, out hit));
        Assert.Equal("box", hit.collider.Name);
        // The height shows that the box did not fall while inactive and is held by the floor
        // again.
        Assert.InRange(box.Transform.Position.y, 0.47f, 0.53f);
    }
}

/// <summary>
/// Covers motion that depends on how a body is set up: frozen rotation, kinematic moves, copies of
/// a template, an off-centre mass and a switch from kinematic to dynamic.
/// </summary>
public class BodyMotionTests
{
    [Fact]
    public void A_body_with_frozen_rotation_is_pushed_but_never_turned()
    {
        using var world = new World();
        world.Physics.Gravity = Vec3.Zero;
        var bar = PhysicsScene.Box(world, "bar", Vec3.Zero, new Vec3(4f, 0.2f, 0.2f));
        var body = bar.GetComponent<PhysicsBody>()!;
        body.freezeRotation = true;
        // A step runs before the push, so the frozen rotation is already part of the simulated
        // body when the impulse arrives.
        PhysicsScene.Steps(world, 1);
        // The impulse lands on the end of the bar, 2 units from its centre, and would spin it
        // about z if rotation were free. Only the upward motion may remain.
        body.AddImpulseAtPosition(new Vec3(0f, 1f, 0f), new Vec3(2f, 0f, 0f));
        PhysicsScene.Steps(world, 20);
        Assert.Equal(Vec3.Zero, body.AngularVelocity);
        Assert.True(Quat.Angle(Quat.Identity, bar.Transform.Rotation) < 0.01f);
        Assert.True(body.Velocity.y > 0.9f);
    }

    [Fact]
    public void A_kinematic_body_moved_with_move_position_gets_there_at_the_next_step_and_pushes()
    {
        using var world = new World();
        world.Physics.Gravity = Vec3.Zero;
        var pusher = PhysicsScene.Box(world, "pusher", Vec3.Zero, kinematic: true);
        // The ball's near side is at 1.2 - 0.25 = 0.95 and the pusher's face at 0.5, so the pusher
        // travels 0.45 before it touches.
        var ball = PhysicsScene.Sphere(world, "ball", new Vec3(1.2f, 0f, 0f), 0.25f);
        PhysicsScene.Steps(world, 1);
        var body = pusher.GetComponent<PhysicsBody>()!;
        body.MovePosition(new Vec3(0.05f, 0f, 0f));
        Assert.Equal(0f, pusher.Transform.Position.x); // not until the step
        PhysicsScene.Steps(world, 1);
        Assert.Equal(0.05f, pusher.Transform.Position.x, 4);
        // Starts at 2 because the first target of 0.05 has been reached above. The last target is
        // 0.05 * 40 = 2.
        for (int i = 2; i <= 40; i++)
        {
            body.MovePosition(new Vec3(0.05f * i, 0f, 0f));
            world.Step(PhysicsScene.STEP);
        }
        Assert.Equal(2f, pusher.Transform.Position.x, 3);
        // The pusher's face ends at 2.5, and the ball's radius puts its centre at 2.75 or further.
        Assert.True(ball.Transform.Position.x > 2.7f, $"ball at {ball.Transform.Position}");
        // No new target is given here, so speed left over from the last move would show as drift.
        PhysicsScene.Steps(world, 5);
        Assert.Equal(2f, pusher.Transform.Position.x, 3); // it stays where it was sent
    }

    [Fact]
    public void Copies_of_a_template_with_a_body_are_separate_bodies()
    {
        using var world = new World();
        PhysicsScene.Floor(world);
        // Created on its own rather than through the world, so it takes no part in the steps.
        var template = new SceneObject("crate");
        template.AddComponent<PhysicsBody>().mass = 3f;
        // Two units high, so a copy standing on the floor has its centre at 1.
        template.AddComponent<BoxVolume>().size = new Vec3(1f, 2f, 1f);
        var a = world.Instantiate(template, new Vec3(0f, 3f, 0f), Quat.Identity);
        var b = world.Instantiate(template, new Vec3(5f, 6f, 0f), Quat.Identity);
        PhysicsScene.Steps(world, 200);
        Assert.InRange(a.Transform.Position.y, 0.97f, 1.03f);
        Assert.InRange(b.Transform.Position.y, 0.97f, 1.03f);
        Assert.Equal(3f, b.GetComponent<PhysicsBody>()!.Mass);
        // A copied collider has to find the body on its own copy; a shared reference would tie
        // both crates to one body.
        Assert.NotSame(a.GetComponent<BoxVolume>()!.AttachedBody, b.GetComponent<BoxVolume>()!.AttachedBody);
        Assert.Equal(0f, template.Transform.Position.y); // the template itself never runs
    }

    [Fact]
    public void A_collider_off_the_body_s_centre_makes_it_turn_about_its_centre_of_mass()
    {
        using var world = new World();
        world.Physics.Gravity = Vec3.Zero;
        // The only collider sits two units to the side of the object's origin.
        var o = world.CreateObject("lopsided");
        var body = o.AddComponent<PhysicsBody>();
        var box = o.AddComponent<BoxVolume>();
        box.center = new Vec3(2f, 0f, 0f);
        // The step lets the body take in the collider and its centre before the centre of mass is
        // read.
        PhysicsScene.Steps(world, 1);
        Assert.True(Vec3.Distance(new Vec3(2f, 0f, 0f), body.WorldCenterOfMass) < 1e-4f);
        // Two radians per second over 40 steps is 1.6 radians. The origin, 2 units from the
        // centre, ends about 2.9 from where it began, well over the 1 asked for.
        body.AngularVelocity = new Vec3(0f, 2f, 0f);
        PhysicsScene.Steps(world, 40);
        // Spinning in place about the box's centre: the box stays put while the origin circles it.
        Assert.True(Vec3.Distance(new Vec3(2f, 0f, 0f), box.WorldCenter) < 0.01f, $"box centre at {box.WorldCenter}");
        Assert.True(Vec3.Distance(Vec3.Zero, o.Transform.Position) > 1f);
    }

    [Fact]
    public void A_body_set_free_from_kinematic_takes_a_push_in_the_same_frame()
    {
        using var world = new World();
        world.Physics.Gravity = Vec3.Zero;
        var runner = PhysicsScene.Box(world, "runner", Vec3.Zero, kinematic: true);
        var body = runner.GetComponent<PhysicsBody>()!;
        PhysicsScene.Steps(world, 2);
        body.isKinematic = false;
        // The blast is 1 unit from the near face, giving 10 * (1 - 1 / 10) = 9. The push must
        // first apply the pending switch to dynamic, as no step has done so yet.
        body.AddExplosionForce(10f, new Vec3(-1.5f, 0f, 0f), 10f);
        Assert.True(body.Velocity.x > 5f, $"velocity {body.Velocity}");
        PhysicsScene.Steps(world, 5);
        Assert.True(runner.Transform.Position.x > 0.5f);
    }
}
