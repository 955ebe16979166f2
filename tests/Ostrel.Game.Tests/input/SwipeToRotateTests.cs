/*
 * A swipe component turns drags into a bounded rotation about x and y, and the physics steps of
 * its world then turn the object towards it. The tests call OnDrag directly, without a pointer or
 * canvas, and check the stored rotation at once; movement is seen only after world.Step. Make
 * builds the world and the component, and each test disposes the world.
 */
using Ostrel.Engine;

namespace Ostrel.Game.Tests.Input;

public class SwipeToRotateTests
{
    /// <summary>
    /// The start rotation is set before the component is added and the object adopted, because the
    /// component keeps it as originalLocalRot.
    /// </summary>
    private static (World, SwipeToRotate) Make(Quat start)
    {
        var world = new World();
        world.Log.ToConsole = false;
        var obj = new SceneObject("Model");
        obj.Transform.LocalRotation = start;
        var swipe = obj.AddComponent<SwipeToRotate>();
        world.Adopt(obj);
        return (world, swipe);
    }

    /// <summary>
    /// A canvas unit is worth half a degree, and the axes cross: dx turns about y and dy about x.
    /// For (40, 20) that gives 10 about x and 20 about y.
    /// </summary>
    [Theory]
    [InlineData(400f, 0f, 0f, 180f, 0f)]     // 200 degrees about y, held to 180
    [InlineData(100f, 0f, 0f, 50f, 0f)]
    [InlineData(0f, -500f, -180f, 0f, 0f)]   // -250 about x, held to -180
    [InlineData(40f, 20f, 10f, 20f, 0f)]
    public void Drags_accumulate_per_canvas_unit_within_the_bounds(float dx, float dy, float ex, float ey, float ez)
    {
        var (world, swipe) = Make(Quat.Identity);
        using var _ = world;
        swipe.OnDrag(new Vec2(dx, dy));
        Assert.Equal(new Vec3(ex, ey, ez), swipe.cumulativeRotation);
    }

    [Fact]
    public void A_clamped_axis_gives_back_at_once_when_dragged_the_other_way()
    {
        var (world, swipe) = Make(Quat.Identity);
        using var _ = world;
        // The bound applies to the stored sum itself: 400 units make 200 degrees, kept as 180, so
        // the next -10 degrees start from there.
        swipe.OnDrag(new Vec2(400, 0)); // held at 180
        swipe.OnDrag(new Vec2(-20, 0)); // 170, not 190
        Assert.Equal(170f, swipe.cumulativeRotation.y);
    }

    [Fact]
    public void Each_physics_step_turns_towards_the_target_at_the_set_speed()
    {
        var start = Quat.Euler(0, 30, 0);
        var (world, swipe) = Make(start);
        using var _ = world;
        Assert.Equal(0f, Quat.Angle(start, swipe.originalLocalRot), 3);
        swipe.OnDrag(new Vec2(18, 0)); // 9 degrees about y, on top of the start rotation
        Quat target = Quat.Euler(0, 9, 0) * start;

        // 45 * 0.02 is 0.9 degrees, out of 9 to go.
        world.Step(0.02f); // one physics step of 0.02 s at 45 degrees per second: a tenth of the way
        Quat expected = Quat.Lerp(start, target, 0.1f);
        Assert.Equal(0f, Quat.Angle(expected, swipe.Transform.LocalRotation), 3);
        Assert.Equal(0.02f, swipe.lastTime, 5);

        // Steps until 1 degree or less is left, then nothing moves.
        for (int i = 0; i < 20; i++) world.Step(0.02f);
        // At about 0.9 degrees a step, nine steps leave about 0.9, so the 20 extra steps are
        // ample. The lower bound shows that the object does not snap onto the target.
        float left = Quat.Angle(swipe.Transform.LocalRotation, target);
        Assert.InRange(left, 0.1f, 1.0001f);
        Quat settled = swipe.Transform.LocalRotation;
        world.Step(0.02f);
        Assert.Equal(settled, swipe.Transform.LocalRotation);
    }

    [Fact]
    public void Dragging_back_to_zero_leaves_the_object_where_it_is()
    {
        var (world, swipe) = Make(Quat.Identity);
        using var _ = world;
        swipe.OnDrag(new Vec2(60, 0)); // 30 degrees
        for (int i = 0; i < 10; i++) world.Step(0.02f);
        Quat turned = swipe.Transform.LocalRotation;
        Assert.True(Quat.Angle(turned, Quat.Identity) > 5f);

        swipe.OnDrag(new Vec2(-60, 0)); // back to exactly (0, 0, 0)
        Assert.Equal(Vec3.Zero, swipe.cumulativeRotation);
        for (int i = 0; i < 10; i++) world.Step(0.02f);
        Assert.Equal(turned, swipe.Transform.LocalRotation);
        Assert.Equal(world.Clock.Time, swipe.lastTime, 5); // the clock is still followed
    }
}
