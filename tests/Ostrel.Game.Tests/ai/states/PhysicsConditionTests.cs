using Ostrel.AI;
using Ostrel.AI.States;
using Ostrel.Engine;

namespace Ostrel.Game.Tests.AI.States;

public class PhysicsConditionTests
{
    private const float STEP = 0.02f; // one physics step per frame

    private static World WorldWithFloor()
    {
        var world = new World();
        world.Log.ToConsole = false;
        var floor = world.CreateObject("floor");
        floor.Transform.Position = new Vec3(0, -0.5f, 0); // top at y = 0
        floor.AddComponent<BoxVolume>().size = new Vec3(40, 1, 40);
        return world;
    }

    private static GroundedChecker Checker(World world, Vec3 position, Quat rotation, Vec3 offset, float length = 1f)
    {
        var o = new SceneObject("agent");
        o.Transform.Position = position;
        o.Transform.Rotation = rotation;
        var g = o.AddComponent<GroundedChecker>();
        g.rayOriginOffset = offset;
        g.rayLength = length;
        world.Adopt(o);
        return g;
    }

    [Fact]
    public void The_check_follows_the_ground_each_physics_step()
    {
        using var world = WorldWithFloor();
        var g = Checker(world, new Vec3(0, 0.5f, 0), Quat.Identity, Vec3.Zero);
        Assert.False(g.isGrounded); // nothing is known before the first physics step
        world.Step(STEP);
        Assert.True(g.isGrounded);
        g.Transform.Position = new Vec3(0, 1.5f, 0); // the ray (length 1) stops short of the floor
        world.Step(STEP);
        Assert.False(g.isGrounded);
        g.Transform.Position = new Vec3(30, 0.5f, 0); // past the floor's edge
        world.Step(STEP);
        Assert.False(g.isGrounded);
    }

    [Theory]
    [InlineData(90f, 0f, 0f)]   // its own down points along its forward
    [InlineData(0f, 0f, 180f)]  // upside down
    [InlineData(35f, 70f, 20f)]
    public void A_turned_object_still_casts_straight_down_from_a_world_offset(float x, float y, float z)
    {
        using var world = WorldWithFloor();
        // The offset lowers the origin to 0.9, so the ray reaches -0.1. Turned with the object,
        // an upside-down offset would lift it to 1.7 and miss.
        var g = Checker(world, new Vec3(0, 1.3f, 0), Quat.Euler(x, y, z), new Vec3(0, -0.4f, 0));
        world.Step(STEP);
        Assert.True(g.isGrounded);
    }

    [Theory]
    [InlineData(5f, false, true)]   // exactly at the threshold: "at most" holds
    [InlineData(5f, true, false)]   // ... and "more than" does not
    [InlineData(4.9f, true, true)]
    [InlineData(4.9f, false, false)]
    public void Target_speed_compares_the_length_of_the_targets_velocity(float threshold, bool greaterThan, bool holds)
    {
        using var world = new World();
        var target = world.CreateObject("target");
        var body = target.AddComponent<PhysicsBody>();
        body.useGravity = false;
        body.Velocity = new Vec3(3, 0, -4);
        var agentObject = world.CreateObject("agent");
        var agent = agentObject.AddComponent<Agent>();
        agentObject.AddComponent<TargetHolder>().SetTarget(target);
        var condition = agentObject.AddComponent<StateTransitionOnTargetSpeed>();
        condition.speedThreshold = threshold;
        condition.greaterThan = greaterThan;
        Assert.Equal(holds, condition.CheckTransitionCondition(agent));
    }

    [Fact]
    public void The_agents_body_is_looked_up_on_its_own_object_at_each_read()
    {
        using var world = new World();
        var o = world.CreateObject("agent");
        var agent = o.AddComponent<Agent>();
        world.CreateObject("child", o.Transform).AddComponent<PhysicsBody>();
        Assert.Null(agent.Rigidbody);
        var body = o.AddComponent<PhysicsBody>();
        Assert.Same(body, agent.Rigidbody);
    }
}
