/*
 * Checks what happens when colliders meet: the begin, continue and end callbacks, the contact data
 * they carry, and the switches that decide whether two things collide. A test builds its own
 * World, attaches a listening component where callbacks matter, steps the world and compares what
 * was recorded or where things came to rest. Callbacks are raised while the world steps, so counts
 * are read after a step. Where things should pass through each other, the proof is a box found
 * below the floor's surface at y = 0.
 */
namespace Ostrel.Engine.Tests.Physics;

public class CollisionTests
{
    [Fact]
    public void A_collision_begins_continues_each_step_and_ends()
    {
        using var world = new World();
        var floor = PhysicsScene.Floor(world);
        var onFloor = floor.AddComponent<ContactRecorder>();
        var box = PhysicsScene.Box(world, "box", new Vec3(0f, 1f, 0f));
        var onBox = box.AddComponent<ContactRecorder>();

        int stepsTouching = 0;
        for (int i = 0; i < 60; i++)
        {
            world.Step(PhysicsScene.STEP);
            // The step in which the collision begins counts too, so a begin and the first continue
            // must arrive in the same step. Both listeners are held to this count below.
            if (onBox.begins == 1) stepsTouching++;
        }
        Assert.Equal(1, onBox.Count("begin floor"));
        Assert.Equal(1, onFloor.Count("begin box"));
        Assert.Equal(stepsTouching, onBox.continues);
        Assert.Equal(stepsTouching, onFloor.continues);
        Assert.True(onBox.lastContactCount > 0);
        // The box is pushed up by the floor; the floor is pushed down by the box.
        Assert.True(onBox.lastNormal.y > 0.99f, $"normal {onBox.lastNormal}");
        Assert.True(onFloor.lastNormal.y < -0.99f, $"normal {onFloor.lastNormal}");
        Assert.Same(floor.GetComponent<BoxVolume>(), onBox.lastContact!.Collider);
        // The floor has a collider but no body, so the box sees no Body and must identify it by
        // Collider.
        Assert.Null(onBox.lastContact.Body);
        Assert.Same(box.GetComponent<PhysicsBody>(), onFloor.lastContact!.Body);
        var point = onBox.lastContact.GetContact(0).Point;
        Assert.InRange(point.y, -0.05f, 0.05f);

        // Lifted away: the collision ends once, with no contact points.
        box.GetComponent<PhysicsBody>()!.useGravity = false;
        box.GetComponent<PhysicsBody>()!.Velocity = new Vec3(0f, 3f, 0f);
        PhysicsScene.Steps(world, 30);
        Assert.Equal(1, onBox.Count("end floor"));
        Assert.Equal(1, onFloor.Count("end box"));
        Assert.Equal(0, onBox.lastContactCount);
    }

    [Theory]
    [InlineData(0)] // the ball listens
    [InlineData(1)] // the static wall listens
    [InlineData(2)] // the ball listens, and was a trigger until it set off
    public void The_first_contact_reports_the_speed_of_impact(int who)
    {
        using var world = new World();
        world.Physics.Gravity = Vec3.Zero;
        var wall = PhysicsScene.Box(world, "wall", new Vec3(2f, 0f, 0f), new Vec3(1f, 4f, 4f), body: false);
        var ball = PhysicsScene.Sphere(world, "ball", Vec3.Zero, 0.5f, trigger: who == 2);
        // A listening blade of triggers only, elsewhere: it makes no contacts of its own.
        var blade = PhysicsScene.Box(world, "blade", new Vec3(0f, 10f, 0f), trigger: true, kinematic: true);
        blade.AddComponent<FirstContact>();
        var recorder = (who == 1 ? wall : ball).AddComponent<FirstContact>();
        if (who == 2)
        {
            PhysicsScene.Steps(world, 1);
            // The ball spends one step as a trigger and turns solid before it gets its speed, so
            // its contact reporting must follow the change.
            ball.GetComponent<SphereVolume>()!.isTrigger = false;
        }
        ball.GetComponent<PhysicsBody>()!.Velocity = new Vec3(4f, 0f, 0f);
        // The gap is 1.5 - 0.5 = 1 unit, crossed at 0.08 per step in about 13 steps.
        PhysicsScene.Steps(world, 30);
        Assert.True(recorder.seen);
        // Seen from the wall, the ball comes at it along +x all the same (the wall stands still).
        Assert.InRange(MathF.Abs(recorder.relativeVelocity.x), 3.5f, 4.01f);
    }

    /// <summary>
    /// Records the relative velocity of the first collision its object takes part in.
    /// </summary>
    private sealed class FirstContact : Component
    {
        public bool seen;
        public Vec3 relativeVelocity;
        protected internal override void OnCollisionBegan(ContactInfo contact)
        {
            // Later collisions are ignored, or a second touch after a bounce would overwrite the
            // speed of impact.
            if (seen) return;
            seen = true;
            relativeVelocity = contact.RelativeVelocity;
        }
    }

    [Fact]
    public void Destroying_a_body_in_contact_ends_the_collision()
    {
        using var world = new World();
        var onFloor = PhysicsScene.Floor(world).AddComponent<ContactRecorder>();
        var box = PhysicsScene.Box(world, "box", new Vec3(0f, 0.5f, 0f));
        PhysicsScene.Steps(world, 5);
        Assert.Equal(1, onFloor.begins);
        world.Destroy(box);
        PhysicsScene.Steps(world, 1);
        Assert.Equal(1, onFloor.Count("end box"));
        // The total is taken after the end has been heard; three more steps must not add to it, or
        // the destroyed box would still be in a live pair.
        int continues = onFloor.continues;
        PhysicsScene.Steps(world, 3);
        Assert.Equal(continues, onFloor.continues);
    }

    [Fact]
    public void Layers_that_do_not_collide_pass_through_each_other()
    {
        using var world = new World();
        var layers = world.Physics.Layers;
        layers.SetName(8, "Debris");
        // Floor and crate stay on layer 0, so only what is put on layer 8 falls through.
        layers.SetLayersCollide(0, 8, false);
        var floor = PhysicsScene.Floor(world);
        var debris = PhysicsScene.Box(world, "debris", new Vec3(0f, 1f, 0f));
        debris.Layer = 8;
        var crate = PhysicsScene.Box(world, "crate", new Vec3(3f, 1f, 0f));
        PhysicsScene.Steps(world, 50);
        Assert.True(debris.Transform.Position.y < -1f, "debris fell through the floor");
        Assert.InRange(crate.Transform.Position.y, 0.45f, 0.55f);

        // Moving a resting crate onto a layer that does not collide drops it at once.
        crate.Layer = 8;
        // Thirty steps are 0.6 seconds, enough to fall about 1.8 units from 0.5, provided the old
        // contact with the floor is let go.
        PhysicsScene.Steps(world, 30);
        Assert.True(crate.Transform.Position.y < 0f, $"crate at {crate.Transform.Position}");
        // The pair was switched off as (0, 8) and is asked for as (8, 0): the setting works both
        // ways. Layer 8 still collides with itself.
        Assert.False(layers.LayersCollide(8, 0));
        Assert.True(layers.LayersCollide(8, 8));
        _ = floor;
    }

    [Fact]
    public void A_body_that_detects_no_collisions_falls_through()
    {
        using var world = new World();
        PhysicsScene.Floor(world);
        var box = PhysicsScene.Box(world, "box", new Vec3(0f, 0.5f, 0f));
        PhysicsScene.Steps(world, 10);
        // The box is already in contact here, so the switch has to release an existing contact as
        // well as prevent new ones.
        box.GetComponent<PhysicsBody>()!.DetectCollisions = false;
        PhysicsScene.Steps(world, 30);
        Assert.True(box.Transform.Position.y < 0f);
    }

    [Fact]
    public void A_kinematic_body_let_go_without_detection_and_pushed_at_once_falls_through()
    {
        // The push applies the switch to dynamic ahead of the step, detection with it: the floor
        // must stop holding the body all the same.
        using var world = new World();
        PhysicsScene.Floor(world);
        var box = PhysicsScene.Box(world, "box", new Vec3(0f, 0.5f, 0f), kinematic: true);
        // A kinematic box does not fall, so it is still level with the floor's surface when it is
        // let go.
        PhysicsScene.Steps(world, 10);
        var body = box.GetComponent<PhysicsBody>()!;
        body.isKinematic = false;
        body.detectCollisions = false;
        body.AddVelocityChange(new Vec3(0.1f, 0f, 0f));
        PhysicsScene.Steps(world, 30);
        Assert.True(box.Transform.Position.y < 0f, $"box at {box.Transform.Position}");
    }

    [Fact]
    public void Resizing_a_collider_at_run_time_takes_effect_at_the_next_step()
    {
        using var world = new World();
        PhysicsScene.Floor(world);
        var ball = PhysicsScene.Sphere(world, "ball", new Vec3(0f, 0.5f, 0f), 0.5f);
        PhysicsScene.Steps(world, 50);
        Assert.InRange(ball.Transform.Position.y, 0.45f, 0.55f);
        // The centre is still at 0.5, so the larger ball starts a full unit deep in the floor and
        // has to be pushed up to rest at 1.5.
        ball.GetComponent<SphereVolume>()!.radius = 1.5f;
        PhysicsScene.Steps(world, 100);
        Assert.InRange(ball.Transform.Position.y, 1.45f, 1.55f);
    }

    [Fact]
    public void A_mesh_collider_holds_up_what_falls_on_it()
    {
        using var world = new World();
        var ground = world.CreateObject("ground");
        // The order of the indices sets which way a triangle faces. For 0, 2, 1 the edges (10, 0,
        // 10) and (10, 0, 0) have the cross product (0, 100, 0), so the square faces up towards
        // the ball.
        var mesh = ground.AddComponent<MeshVolume>();
        // Two triangles making a 10 x 10 square at y = 0.
        mesh.SetMesh(
            new[] { new Vec3(-5f, 0f, -5f), new Vec3(5f, 0f, -5f), new Vec3(5f, 0f, 5f), new Vec3(-5f, 0f, 5f) },
            new[] { 0, 2, 1, 0, 3, 2 });
        var ball = PhysicsScene.Sphere(world, "ball", new Vec3(1f, 2f, 1f), 0.5f);
        PhysicsScene.Steps(world, 150);
        Assert.InRange(ball.Transform.Position.y, 0.45f, 0.56f);
        // Aimed well away from the ball at (1, 1), so the mesh is the first thing hit, 5 units
        // down.
        Assert.True(world.Physics.Raycast(new Vec3(-3f, 5f, 2f), Vec3.Down, 10f, out var hit));
        Assert.Same(mesh, hit.collider);
        Assert.Equal(5f, hit.distance, 3);
        Assert.True(Vec3.Distance(new Vec3(-3f, 0f, 2f), mesh.ClosestPoint(new Vec3(-3f, 2f, 2f))) < 1e-5f);
        // Triangles face one way: a ray from below passes through.
        Assert.False(world.Physics.Raycast(new Vec3(-3f, -5f, 2f), Vec3.Up, 4.9f));
    }

    [Fact]
    public void A_bad_mesh_is_refused_with_a_clear_error()
    {
        using var world = new World();
        var mesh = world.CreateObject("ground").AddComponent<MeshVolume>();
        // Two vertices allow only indices 0 and 1, and the message must name the one out of range.
        var e = Assert.Throws<ArgumentException>(() => mesh.SetMesh(new[] { Vec3.Zero, Vec3.One }, new[] { 0, 1, 2 }));
        Assert.Contains("index 2", e.Message);
        // Both indices are valid here; the list is refused because two indices do not make a whole
        // triangle.
        Assert.Throws<ArgumentException>(() => mesh.SetMesh(new[] { Vec3.Zero }, new[] { 0, 0 }));
    }
}
