/*
 * Checks four small components that act on scene objects: changing layers down a tree, copying a
 * template, pushing a body forward and removing development tools. Each test builds a small world
 * of its own, calls the component directly or lets one step start it, and reads the objects
 * afterwards. The layer and factory tests need no step, since their effect must be there when the
 * call returns.
 */
using Ostrel.Engine;

namespace Ostrel.Game.Tests.Util;

public class ObjectUtilityTests
{
    [Fact]
    public void A_layer_change_spares_the_excluded_objects_and_what_lies_below_them()
    {
        using var world = new World();
        var root = world.CreateObject("Root");
        var a = world.CreateObject("A", root.Transform);
        var b = world.CreateObject("B", root.Transform);
        var c = world.CreateObject("C", a.Transform);
        var d = world.CreateObject("D", b.Transform);
        foreach (var o in new[] { root, a, b, c, d }) o.Layer = 3;
        var change = root.AddComponent<ChangeLayerTo>();
        change.layerIndex = 9;
        change.objectsToExclude = new[] { a };

        change.DoChange();

        // The order is root, a, b, c, d. C keeps layer 3 although it is not listed, because the
        // walk stops at its excluded parent A; D lies under B and changes.
        Assert.Equal(new[] { 9, 3, 9, 3, 9 }, new[] { root, a, b, c, d }.Select(o => o.Layer).ToArray());
        change.layerIndex = 4;
        // Excluding the object the change starts from leaves the whole tree alone, so layer 4
        // appears nowhere.
        change.objectsToExclude = new[] { root };
        change.DoChange();
        Assert.Equal(9, root.Layer);
        Assert.Equal(9, b.Layer);
    }

    [Fact]
    public void The_factory_makes_independent_top_level_copies_at_the_position()
    {
        using var world = new World();
        var template = new SceneObject("Coin");
        template.Transform.Rotation = Quat.Euler(0, 45, 0);
        new SceneObject("Shine").Transform.SetParent(template.Transform);
        var holder = world.CreateObject("Holder");
        // The factory hangs under a holder moved by 50, so a copy parented to it or placed in
        // local space would miss the root list or the position.
        holder.Transform.Position = new Vec3(50, 0, 0);
        var factory = world.CreateObject("Factory", holder.Transform).AddComponent<ObjectFactory>();
        factory.template = template;

        factory.CreateObjectAtPosition(new Vec3(1, 2, 3));
        factory.CreateObjectAtPosition(new Vec3(1, 2, 3));

        var coins = world.RootObjects.Where(o => o.Name == "Coin").ToList();
        Assert.Equal(2, coins.Count);
        Assert.NotSame(coins[0], coins[1]);
        Assert.All(coins, c => Assert.Equal(new Vec3(1, 2, 3), c.Transform.Position));
        Assert.All(coins, c => Assert.Equal(45f, c.Transform.EulerAngles.y, 2));
        // Moving one copy must leave the other in place, and the template's child must have been
        // copied along.
        coins[0].Transform.Position = Vec3.Zero;
        Assert.Equal(new Vec3(1, 2, 3), coins[1].Transform.Position);
        Assert.Equal(1, coins[1].Transform.ChildCount);
    }

    [Fact]
    public void A_factory_without_a_template_makes_nothing()
    {
        using var world = new World();
        var factory = world.CreateObject("Factory").AddComponent<ObjectFactory>();
        factory.CreateObjectAtPosition(Vec3.One);
        // The factory's own object is the only root left.
        Assert.Single(world.RootObjects);
    }

    /// <summary>
    /// The amount is added as a velocity along the object's forward axis, so mass 20 gives the same
    /// 3 as mass 1. A yaw of 90 degrees turns forward from z to x, and a negative amount pushes
    /// backwards.
    /// </summary>
    [Theory]
    [InlineData(1f, 3f, 0f, 0f, 3f)]
    [InlineData(20f, 3f, 0f, 0f, 3f)]
    [InlineData(1f, -2f, 0f, 0f, -2f)]
    [InlineData(5f, 3f, 90f, 3f, 0f)]
    public void A_forward_push_changes_the_velocity_whatever_the_mass(float mass, float amount, float yaw, float vx, float vz)
    {
        using var world = new World();
        var obj = world.CreateObject("Ball");
        obj.Transform.Rotation = Quat.Euler(0, yaw, 0);
        var body = obj.AddComponent<PhysicsBody>();
        body.mass = mass;
        body.useGravity = false;
        obj.AddComponent<SphereVolume>();
        var adder = obj.AddComponent<ForwardForceAdder>();
        world.Step(0.02f);

        // The velocity is read with no step after the push, so it has to change within the call.
        adder.AddForce(amount);

        Assert.Equal(vx, body.Velocity.x, 4);
        Assert.Equal(0f, body.Velocity.y, 4);
        Assert.Equal(vz, body.Velocity.z, 4);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_development_only_object_is_gone_from_the_first_frame_of_a_release_run(bool development, bool gone)
    {
        using var world = new World { IsDevelopmentBuild = development };
        var tools = world.CreateObject("DevTools");
        world.CreateObject("Panel", tools.Transform);
        tools.AddComponent<DestroyObjectOnReleaseMode>();
        world.Step(0.02f);
        Assert.Equal(gone, tools.IsDestroyed);
        Assert.Equal(gone, world.FindRoot("DevTools") == null);
    }
}
