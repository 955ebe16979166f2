/*
 * Tests three small physics props, each in a world of its own: a ball rolled by the arrow keys,
 * debris that shrinks and is then destroyed, and a push away from a centre. The two ball tests
 * share Ball, add the component under test and only then adopt the object into the world.
 */
using Ostrel.Engine;
using Ostrel.GuardSquad;

namespace Ostrel.Game.Tests.Squad;

public class SquadPropTests
{
    /// <summary>
    /// The body is returned outside the world, so the caller can finish setting it up before its
    /// first frame. Gravity is off, which leaves vertical speed to the component under test.
    /// </summary>
    private static (World World, PhysicsBody Body) Ball(Vec3 position, float mass = 1f)
    {
        var world = new World();
        world.Log.ToConsole = false;
        var obj = new SceneObject("Ball");
        obj.Transform.Position = position;
        var body = obj.AddComponent<PhysicsBody>();
        body.mass = mass;
        body.useGravity = false;
        obj.AddComponent<SphereVolume>();
        return (world, body);
    }

    /// <summary>
    /// With opposite keys held, left wins over right and down over up; they do not cancel out.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.LeftArrow, Key.RightArrow }, -1f, 0f)]
    [InlineData(new[] { Key.RightArrow }, 1f, 0f)]
    [InlineData(new[] { Key.UpArrow, Key.DownArrow }, 0f, -1f)]
    [InlineData(new[] { Key.UpArrow, Key.LeftArrow }, -1f, 1f)]
    public void The_arrow_keys_push_the_ball_and_it_turns_as_it_rolls(Key[] held, float x, float z)
    {
        var (world, body) = Ball(Vec3.Zero, mass: 4f);
        using var _ = world;
        body.SceneObject.AddComponent<RollingSphere>();
        world.Adopt(body.SceneObject);
        foreach (var k in held) world.Devices.SetKey(k, true);
        for (int i = 0; i < 30; i++) world.Step(0.02f);

        Vec3 v = body.Velocity;
        // Rounding to three decimals first turns a tiny leftover speed into 0, whose sign is 0.
        Assert.Equal(MathF.Sign(x), MathF.Sign(MathF.Round(v.x, 3)));
        Assert.Equal(MathF.Sign(z), MathF.Sign(MathF.Round(v.z, 3)));
        Quat r = body.Transform.LocalRotation;
        Assert.True(Quat.Angle(Quat.Identity, r) > 1f);
        // Rolling along one axis turns it about the axis at right angles to its travel, like a
        // ball on the ground (the Euler composition is not exact for diagonal travel).
        if (x != 0f && z != 0f) return;
        // For travel along +x this gives (0, 0, -1). The checks below hold for either sign of the
        // axis, so they do not test the sense of the turn.
        Vec3 axis = Vec3.Cross(Vec3.Up, new Vec3(x, 0, z)).Normalized;
        Vec3 turnedUp = r * Vec3.Up;
        Assert.True(MathF.Abs(Vec3.Dot(turnedUp, axis)) < 1e-3f, $"{turnedUp} should stay at right angles to {axis}");
        Assert.Equal(0f, Vec3.Dot(r * axis, axis) - 1f, 3);   // the axis itself does not move
    }

    [Fact]
    public void Shrinking_waits_then_falls_along_the_out_cubic_and_ends_in_destruction()
    {
        using var world = new World();
        var obj = world.CreateObject("Debris");
        obj.Transform.LocalScale = new Vec3(2, 2, 2);
        obj.AddComponent<ShrinkToNothing>();
        // Steps of 0.125 are exact in binary, so the sums land exactly on 2 and 3 seconds.
        void Run(int frames) { for (int i = 0; i < frames; i++) world.Step(0.125f); }

        Run(16);   // 2 s
        Assert.Equal(new Vec3(2, 2, 2), obj.Transform.LocalScale);
        Run(4);    // half of the shrinking
        // Halfway, the out-cubic is 1 - 0.5 cubed = 0.875, which leaves 0.125 of the starting
        // scale of 2, or 0.25.
        Assert.Equal(2f * (1f - 0.875f), obj.Transform.LocalScale.x, 4);
        Run(3);
        Assert.False(obj.IsDestroyed);
        Run(1);    // 3 s
        Assert.True(obj.IsDestroyed);
    }

    /// <summary>
    /// The full push gives this ball a speed of 50. From (0, 3, 4), at distance 5, the upward share
    /// is 3/5, or 30. From (3, -4, 0) the downward part is dropped before normalising, so x gets 50
    /// and not 30.
    /// </summary>
    [Theory]
    [InlineData(0f, -3f, 0f, 0f, 0f)]      // straight below its centre: no push at all
    [InlineData(3f, 0f, 0f, 50f, 0f)]
    [InlineData(3f, -4f, 0f, 50f, 0f)]     // never pushed downwards
    [InlineData(0f, 3f, 4f, 0f, 30f)]
    public void The_push_away_goes_from_the_centre_and_never_down(float px, float py, float pz, float vx, float vy)
    {
        var (world, body) = Ball(new Vec3(px, py, pz), mass: 2f);
        using var _ = world;
        var centre = world.CreateObject("Centre").Transform;
        var push = body.SceneObject.AddComponent<ApplyForceAwayOnStart>();
        push.centre = centre;
        world.Adopt(body.SceneObject);
        world.Step(0.001f);   // before its first frame; no physics step yet

        Assert.Equal(vx, body.Velocity.x, 3);
        Assert.Equal(vy, body.Velocity.y, 3);
        Assert.True(body.Velocity.y >= 0f);
    }
}
