/*
 * Drives the formation demo headless with simulated mouse input, then checks the director's rally
 * point, its guard count and where the agents end up. Both tests set the screen size before
 * FormationDemo.Build and then pass pointer positions and button states through Frame, which also
 * advances the world. Pointer positions are pixels with y counted from the bottom, so they only
 * make sense together with the screen size set above them.
 */
using Ostrel.AI;
using Ostrel.Engine;
using Ostrel.GuardSquad;

namespace Ostrel.Game.Tests.Boot;

public class FormationDemoTests
{
    /// <summary>
    /// Input goes in between BeginFrame and Step, so the step sees the new pointer state. A click
    /// takes two calls, one with the button down and one with it up.
    /// </summary>
    private static void Frame(World w, float x, float y, bool down)
    {
        w.Devices.BeginFrame();
        w.Devices.MousePosition = new Vec2(x, y);
        w.Devices.SetMouseButton(0, down);
        w.Step(1f / 60f);
    }

    [Fact]
    public void Dragging_in_the_demo_moves_the_rally_point_and_the_guards_walk_into_rows()
    {
        using var world = new World();
        world.Log.ToConsole = false;
        world.Devices.ScreenWidth = 450;
        world.Devices.ScreenHeight = 800;
        FormationDemo.Build(world);
        var director = world.FindFirst<GuardDirector>()!;
        Frame(world, 225, 400, false);
        // Read after one step with the button up, so whatever that step does to the rally point
        // does not count as dragging.
        Vec3 start = director.rallyPos;

        Frame(world, 225, 400, true);
        // Twenty moves of (-4, +6) pixels lead from (225, 400) to (145, 520), where the button is
        // then released without further movement.
        for (int i = 1; i <= 20; i++) Frame(world, 225 - i * 4, 400 + i * 6, true); // up and to the left
        Frame(world, 145, 520, false);

        Vec3 moved = director.rallyPos - start;
        Assert.True(moved.z > 0.5f, $"an upward drag moves the rally point away from the camera: {moved}");
        Assert.True(moved.x < -0.2f, $"a drag to the left moves it left: {moved}");
        Assert.True(director.rallyPos.Length <= director.movementRadius + 1e-4f);

        // 240 frames give the guards four simulated seconds to reach their slots.
        for (int i = 0; i < 240; i++) Frame(world, 145, 520, false);
        Assert.Equal(FormationDemo.START_GUARDS, director.numGuards);
        var guards = world.FindAll<Agent>();
        foreach (var g in guards)
        {
            Vec3 d = g.Destination - g.Position;
            d.y = 0f;
            Assert.True(d.Length < 0.05f, $"{g.Name} stands at its slot");
        }
    }

    [Fact]
    public void The_demo_buttons_add_a_guard_and_knock_one_down()
    {
        using var world = new World();
        world.Log.ToConsole = false;
        world.Devices.ScreenWidth = 1080;
        world.Devices.ScreenHeight = 1920;
        FormationDemo.Build(world);
        var director = world.FindFirst<GuardDirector>()!;
        int sensorPresses = 0;
        world.FindFirst<TouchSensor>()!.onPointerDown.AddListener(_ => sensorPresses++);
        Frame(world, 0, 1000, false);

        // "+ Guard" sits 250 units left of the panel's centre, the panel 190 above the bottom.
        Frame(world, 540 - 250, 190 + 70, true);
        Frame(world, 540 - 250, 190 + 70, false);
        Frame(world, 540, 1000, false);
        Assert.Equal(FormationDemo.START_GUARDS + 1, director.numGuards);

        // The second button mirrors the first about the centre x of 540, at the same height: (790,
        // 260).
        Frame(world, 540 + 250, 260, true);
        Frame(world, 540 + 250, 260, false);
        Frame(world, 540, 1000, false);
        Frame(world, 540, 1000, false);
        Assert.Equal(FormationDemo.START_GUARDS, director.numGuards);
        Assert.Equal(0, sensorPresses); // the controls sit above the touch area and take the presses
    }
}
