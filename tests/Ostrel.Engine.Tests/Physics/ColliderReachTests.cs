/*
 * Stretches a floor to a huge, infinite or undefined size and checks that the physics drops its
 * collider, logs the problem and takes it back once the scale is normal.
 */
namespace Ostrel.Engine.Tests.Physics;

public class ColliderReachTests
{
    [Theory]
    [InlineData(1e30f)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NaN)]
    public void A_collider_scaled_beyond_reach_is_left_out_with_one_error_and_comes_back_when_it_returns(float scale)
    {
        using var world = new World();
        world.Log.ToConsole = false;
        var floor = PhysicsScene.Floor(world);
        var box = PhysicsScene.Box(world, "box", new Vec3(0f, 2f, 0f));
        PhysicsScene.Steps(world, 1);

        floor.Transform.LocalScale = new Vec3(1f, 1f, scale);
        // Five steps with the same bad scale must still log one error, not one per step.
        PhysicsScene.Steps(world, 5);
        Assert.Single(world.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("Collider of 'floor'", StringComparison.Ordinal));

        floor.Transform.LocalScale = Vec3.One;
        PhysicsScene.Steps(world, 100);
        // Back within reach, the floor holds the box again.
        Assert.InRange(box.Transform.Position.y, 0.4f, 0.6f);
        Assert.Single(world.Log.Lines, l => l.Level == LogLevel.Error);
    }
}
