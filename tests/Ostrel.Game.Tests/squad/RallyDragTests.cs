using Ostrel.Engine;
using Ostrel.Game.Tests.Input;
using Ostrel.GuardSquad;

namespace Ostrel.Game.Tests.Squad;

public class RallyDragTests
{
    private static void AssertNear(Vec3 expected, Vec3 actual)
    {
        Assert.True((expected - actual).Length < 1e-4f, $"expected {expected}, got {actual}");
    }

    [Theory]
    // Camera looking along +x, pitched 45 degrees down: its right is -z, its up laid on the ground is +x.
    [InlineData(45f, 90f, 0f, -10f, 1f, 0f, 0f)]     // an upward drag (negative y from the sensor) goes away from the camera
    [InlineData(45f, 90f, 0f, 10f, -1f, 0f, 0f)]
    [InlineData(45f, 90f, 5f, 0f, 0f, 0f, -0.5f)]    // a drag to the right goes along the camera's right
    [InlineData(45f, 90f, 6f, -8f, 0.685994f, 0f, -0.727607f)] // up laid flat is only cos 45 long, so it weighs less before normalising
    [InlineData(0f, 0f, 0f, 10f, 0f, 0f, 0f)]        // level camera, up is vertical: a vertical drag goes nowhere
    [InlineData(80f, 0f, 0f, -10f, 0f, 0f, 1f)]      // steep camera: its up laid flat is short, but only its direction counts
    public void A_drag_moves_the_rally_offset_along_the_camera_axes_laid_on_the_ground(
        float pitch, float yaw, float dx, float dy, float ex, float ey, float ez)
    {
        using var s = new SquadScene(0, d => { d.startRallyPos = Vec3.Zero; d.dragMultiplier = 0.1f; });
        s.CameraTransform.Rotation = Quat.Euler(pitch, yaw, 0f);
        s.Step();
        s.Receiver.OnDrag(new Vec2(dx, dy));
        AssertNear(new Vec3(ex, ey, ez), s.Director.rallyPos);
    }

    [Fact]
    public void The_offset_is_clamped_to_the_movement_radius()
    {
        using var s = new SquadScene(0, d => d.startRallyPos = Vec3.Zero);
        s.Step();
        s.Receiver.OnDrag(new Vec2(1.5f, 0f));
        AssertNear(new Vec3(1.5f, 0f, 0f), s.Director.rallyPos);
        s.Receiver.OnDrag(new Vec2(0f, -2f)); // level camera: vertical drags do nothing
        s.Receiver.OnDrag(new Vec2(3f, 0f));
        AssertNear(new Vec3(2f, 0f, 0f), s.Director.rallyPos);
        s.Receiver.OnDrag(new Vec2(-0.5f, 0f));
        AssertNear(new Vec3(1.5f, 0f, 0f), s.Director.rallyPos);
    }

    [Fact]
    public void The_start_offset_stands_outside_the_radius_until_the_first_non_zero_drag()
    {
        using var s = new SquadScene(1);
        Assert.Equal(Vec3.Zero, s.Director.rallyPos); // before the first frame
        s.Step();
        Assert.Equal(new Vec3(0f, 0f, 3f), s.Director.rallyPos);
        s.Receiver.OnDrag(Vec2.Zero);
        s.Step();
        Assert.Equal(new Vec3(0f, 0f, 3f), s.Director.rallyPos);
        AssertNear(new Vec3(0f, 0f, 3f), s.Guards[0].Agent.Destination);

        s.Receiver.OnDrag(new Vec2(0.001f, 0f));
        Assert.Equal(2f, s.Director.rallyPos.Length, 4);
    }

    [Fact]
    public void A_height_in_the_start_offset_stays_and_counts_towards_the_radius()
    {
        using var s = new SquadScene(0, d => d.startRallyPos = new Vec3(0f, 1.5f, 0f));
        s.Step();
        s.Receiver.OnDrag(new Vec2(1f, 0f)); // (1, 1.5, 0): length 1.8, inside
        AssertNear(new Vec3(1f, 1.5f, 0f), s.Director.rallyPos);
        s.Receiver.OnDrag(new Vec2(1f, 0f)); // (2, 1.5, 0): length 2.5, scaled back to 2
        AssertNear(new Vec3(1.6f, 1.2f, 0f), s.Director.rallyPos);
    }

    [Fact]
    public void Without_a_camera_drags_are_ignored_with_one_error()
    {
        using var s = new SquadScene(0, d => d.startRallyPos = Vec3.Zero);
        s.Director.mainCamera = null;
        s.Step();
        s.Receiver.OnDrag(new Vec2(1f, 0f));
        s.Receiver.OnDrag(new Vec2(1f, 0f));
        Assert.Equal(Vec3.Zero, s.Director.rallyPos);
        Assert.Single(s.World.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("no camera"));
    }

    [Fact]
    public void The_road_of_one_drag_from_the_mouse_to_the_guards()
    {
        using var touch = new TouchFixture(); // 450 x 800 screen: 2.4 canvas units per pixel
        var world = touch.World;
        var origin = world.CreateObject("Origin").Transform;
        var guards = world.CreateObject("Guards").Transform;
        var camera = world.CreateObject("Camera").AddComponent<CameraView>();
        camera.Transform.Rotation = Quat.Euler(60f, 0f, 0f); // looking along +z, pitched down
        var directorObj = new SceneObject("Guard Director");
        var receiver = directorObj.AddComponent<InputReceiver>();
        var director = directorObj.AddComponent<GuardDirector>();
        director.dynamicOrigin = origin;
        director.guardsParent = guards;
        director.rallyObject = world.CreateObject("Rally").Transform;
        director.startRallyPos = Vec3.Zero;
        director.dragMultiplier = 0.005f;
        world.Adopt(directorObj);
        director.Init(camera);
        // As the stage wires it.
        touch.Sensor.onDragInCanvasUnits.AddListener(receiver.OnDrag);
        touch.Sensor.onPointerUp.AddListener(receiver.OnPointerUp);
        touch.Sensor.onPointerDown.AddListener(receiver.OnPointerDown);
        var guard = SquadScene.BuildGuard("Guard");
        guard.Object.Transform.SetParent(guards, false);
        world.Adopt(guard.Object);

        touch.Frame(200, 300, true);
        touch.Frame(200, 320, true);  // the drag begins (a zero delta)
        touch.Frame(200, 420, true);  // 100 pixels up: 240 canvas units, 1.2 world units away from the camera
        touch.Frame(200, 420, false);

        AssertNear(new Vec3(0f, 0f, 1.2f), director.rallyPos);
        AssertNear(new Vec3(0f, 0f, 1.2f), director.rallyObject.Position);
        AssertNear(new Vec3(0f, 0f, 1.2f), guard.Agent.Destination);
    }

    [Theory]
    [InlineData(1e20f, 0f, 1f)]
    [InlineData(float.MaxValue, float.MaxValue, 1f)]
    [InlineData(float.PositiveInfinity, 0f, 1f)]
    [InlineData(float.NegativeInfinity, float.PositiveInfinity, 1f)]
    [InlineData(float.NaN, 3f, 1f)]
    [InlineData(3f, 0f, 1e38f)]
    [InlineData(1e20f, 0f, 1e38f)]
    [InlineData(1e-30f, 0f, 1e38f)]
    [InlineData(1e20f, 0f, -1e38f)]
    [InlineData(float.PositiveInfinity, 0f, 0f)]
    public void The_radius_holds_for_any_drag_however_large_or_not_a_number(float dx, float dy, float multiplier)
    {
        using var s = new SquadScene(2, d => { d.startRallyPos = new Vec3(0.5f, 0f, 0f); d.dragMultiplier = multiplier; });
        s.Step();
        s.Receiver.OnDrag(new Vec2(dx, dy));
        s.Step();
        var r = s.Director.rallyPos;
        Assert.True(float.IsFinite(r.x) && float.IsFinite(r.y) && float.IsFinite(r.z), $"rally offset {r}");
        Assert.True(r.Length <= s.Director.movementRadius + 1e-4f, $"rally offset {r} is outside the radius");
        foreach (var g in s.Guards)
        {
            var d = g.Agent.Destination;
            Assert.True(float.IsFinite(d.x) && float.IsFinite(d.y) && float.IsFinite(d.z), $"destination {d}");
        }
        if (float.IsNaN(dx)) AssertNear(new Vec3(0.5f, 0f, 0f), r); // dropped
        else if (multiplier > 0f && dx > 1f) AssertNear(new Vec3(2f, 0f, 0f), r); // to the radius along the drag
        else if (multiplier < 0f) AssertNear(new Vec3(-2f, 0f, 0f), r);
    }
}
