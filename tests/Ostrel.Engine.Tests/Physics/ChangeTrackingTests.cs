namespace Ostrel.Engine.Tests.Physics;

/// <summary>
/// Changes the physics hears of without asking every collider each step: moves by code (of the
/// object or an ancestor) of things at rest, listeners that come later, pairs that rest together.
/// </summary>
public class ChangeTrackingTests
{
    [Theory]
    [InlineData(0)] // the trigger's own object is moved
    [InlineData(1)] // the object above it is moved
    [InlineData(2)] // the object two above it is moved
    [InlineData(3)] // it was hung under another holder, which is moved
    public void A_static_trigger_moved_by_code_onto_and_off_a_sleeping_body_gives_an_enter_and_a_leave(int mover)
    {
        using var world = new World();
        PhysicsScene.Floor(world);
        var box = PhysicsScene.Box(world, "box", new Vec3(0f, 0.5f, 0f));
        var top = world.CreateObject("top");
        top.Transform.Position = new Vec3(10f, 0.6f, 0f); // clear of the floor
        var holder = world.CreateObject("holder", top.Transform);
        var zone = world.CreateObject("zone", holder.Transform);
        zone.AddComponent<BoxVolume>().isTrigger = true;
        var heard = zone.AddComponent<ContactRecorder>();
        var other = world.CreateObject("other");
        other.Transform.Position = new Vec3(10f, 0.6f, 0f);
        PhysicsScene.Steps(world, 150);
        Assert.True(box.GetComponent<PhysicsBody>()!.IsSleeping, "the box has come to rest");
        Assert.Equal(0, heard.enters);
        if (mover == 3)
        {
            zone.Transform.SetParent(other.Transform);
            top.Transform.Position = new Vec3(0f, 0.6f, 0f); // no longer above it
            PhysicsScene.Steps(world, 1);
            Assert.Equal(0, heard.enters);
        }

        var moved = mover switch { 0 => zone.Transform, 1 => holder.Transform, 2 => top.Transform, _ => other.Transform };
        moved.Position = new Vec3(0f, 0.6f, 0f);
        PhysicsScene.Steps(world, 1);
        Assert.Equal(1, heard.Count("enter box"));
        Assert.Equal(1, heard.Count("stay box"));
        PhysicsScene.Steps(world, 20); // both at rest: the pair goes on staying
        Assert.Equal(21, heard.Count("stay box"));
        Assert.Equal(0, heard.leaves);

        moved.Position = new Vec3(10f, 0.6f, 0f);
        PhysicsScene.Steps(world, 1);
        Assert.Equal(1, heard.Count("leave box"));
        Assert.Equal(21, heard.Count("stay box"));
        Assert.True(box.GetComponent<PhysicsBody>()!.IsSleeping, "a trigger never wakes what it passes");
    }

    [Fact]
    public void A_listener_added_while_colliders_rest_together_hears_the_enter_at_the_next_step()
    {
        using var world = new World();
        var zone = PhysicsScene.Box(world, "zone", Vec3.Zero, new Vec3(4f, 4f, 4f), body: false, trigger: true);
        var rock = PhysicsScene.Box(world, "rock", Vec3.Zero, kinematic: true);
        PhysicsScene.Steps(world, 5);
        var late = rock.AddComponent<ContactRecorder>();
        PhysicsScene.Steps(world, 3);
        Assert.Equal(1, late.Count("enter zone"));
        Assert.Equal(3, late.Count("stay zone"));
        // With nobody listening the pair is dropped; a listener on the other side starts it anew.
        world.DestroyImmediate(late);
        PhysicsScene.Steps(world, 1);
        var later = zone.AddComponent<ContactRecorder>();
        PhysicsScene.Steps(world, 2);
        Assert.Equal(1, later.Count("enter rock"));
        Assert.Equal(2, later.Count("stay rock"));
    }

    [Fact]
    public void A_collider_on_a_child_moved_under_its_sleeping_body_reshapes_the_body()
    {
        using var world = new World();
        PhysicsScene.Floor(world);
        var root = world.CreateObject("cart");
        root.Transform.Position = new Vec3(0f, 0.5f, 0f);
        root.AddComponent<PhysicsBody>();
        root.AddComponent<BoxVolume>();
        var mast = world.CreateObject("mast", root.Transform);
        mast.AddComponent<BoxVolume>().size = new Vec3(0.2f, 0.2f, 0.2f);
        PhysicsScene.Steps(world, 150);
        Assert.True(root.GetComponent<PhysicsBody>()!.IsSleeping);
        // Raised high above the body: a ray from the side now finds it there.
        mast.Transform.LocalPosition = new Vec3(0f, 3f, 0f);
        PhysicsScene.Steps(world, 1);
        Assert.True(world.Physics.Raycast(new Vec3(-5f, 3.5f, 0f), Vec3.Right, 10f, out var hit));
        Assert.Same(mast.GetComponent<BoxVolume>(), hit.collider);
    }

    [Theory]
    [InlineData(0)] // the object above the body is scaled
    [InlineData(1)] // the body is hung under a scaled object
    [InlineData(2)] // scaled twice over, the second time back to where it was built
    public void A_body_scaled_through_an_ancestor_reshapes_at_the_next_step(int how)
    {
        using var world = new World();
        PhysicsScene.Floor(world);
        var holder = world.CreateObject("holder");
        var big = world.CreateObject("big");
        big.Transform.LocalScale = new Vec3(3f, 3f, 3f);
        var ball = PhysicsScene.Sphere(world, "ball", new Vec3(0f, 0.5f, 0f), 0.5f);
        ball.Transform.SetParent(holder.Transform);
        PhysicsScene.Steps(world, 50);
        Assert.InRange(ball.Transform.Position.y, 0.45f, 0.55f);
        if (how == 0) holder.Transform.LocalScale = new Vec3(3f, 3f, 3f);
        else if (how == 1) ball.Transform.SetParent(big.Transform, keepWorldPose: false);
        else
        {
            holder.Transform.LocalScale = new Vec3(2f, 2f, 2f);
            PhysicsScene.Steps(world, 1);
            holder.Transform.LocalScale = Vec3.One;
            PhysicsScene.Steps(world, 1);
            holder.Transform.LocalScale = new Vec3(3f, 3f, 3f);
        }
        PhysicsScene.Steps(world, 100);
        // A radius of 1.5 now: the ball rests on the floor with its centre that high.
        Assert.InRange(ball.Transform.Position.y, 1.45f, 1.55f);
        var centre = ball.Transform.Position;
        Assert.True(world.Physics.Raycast(new Vec3(centre.x - 5f, centre.y, centre.z), Vec3.Right, 10f, out var hit));
        Assert.Equal(centre.x - 1.5f, hit.point.x, 2);
    }
}
