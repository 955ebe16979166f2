using Ostrel.AI.States;
using Ostrel.Engine;

namespace Ostrel.Game.Tests.Squad;

/// <summary>The stick's look-check scene in the game's content, played with the pointer as the window would feed it.</summary>
public class AnalogStickSceneTests
{
    private static void Pointer(World world, Vec2 position, bool down)
    {
        world.Devices.BeginFrame();
        world.Devices.MousePosition = position;
        world.Devices.SetMouseButton(0, down);
        world.Step(1f / 60f);
    }

    private static void Hold(World world, Vec2 position, int frames)
    {
        for (int i = 0; i < frames; i++) Pointer(world, position, true);
    }

    /// <summary>Presses at the middle, drags by <paramref name="offset"/> pixels, holds for a second; the walker's travel and state.</summary>
    private static (float Travel, string State) Push(World world, Transform walker, StateMachine machine, Vec2 offset)
    {
        var from = new Vec2(225, 300);
        Pointer(world, from, true);
        for (int i = 1; i <= 5; i++) Pointer(world, from + offset * (i / 5f), true);
        Hold(world, from + offset, 10);
        Vec3 start = walker.Position;
        Hold(world, from + offset, 60);
        return ((walker.Position - start).Length, machine.GetCurrentStateName());
    }

    [Fact]
    public void The_stick_walks_the_guard_its_way_faster_the_further_it_is_pushed_and_stops_it_on_release()
    {
        using var dir = new TempDirectory();
        using var host = new GameHost(new GameLaunch { DataDirectory = dir.Path, Headless = true, ScenePath = "Examples/AnalogStick" });
        var world = host.World;
        world.Log.ToConsole = false;
        host.Start();
        for (int i = 0; i < 10; i++) world.Step(1f / 60f);
        var walker = world.FindRoot("Walker")!.Transform;
        var machine = walker.Find("AI")!.SceneObject.GetComponent<StateMachine>()!;
        var stickBase = world.FindRoot("UI")!.Transform.Find("Stick/Base")!.SceneObject;
        Assert.Equal("Standing", machine.GetCurrentStateName());
        Assert.False(stickBase.ActiveSelf);

        // Up the screen, beyond the stick's radius: full speed away from the camera (+z).
        Vec3 before = walker.Position;
        var (fullTravel, fullState) = Push(world, walker, machine, new Vec2(0, 100));
        Assert.Equal("Walking", fullState);
        Assert.True(stickBase.ActiveSelf);
        Assert.True(walker.Position.z - before.z > 4f, $"walked to {walker.Position}");
        Assert.True(MathF.Abs(walker.Position.x - before.x) < 0.5f);
        Assert.InRange(fullTravel, 5f, 6.5f);   // top speed 6 for a second

        Pointer(world, new Vec2(225, 400), false);
        Hold(world, new Vec2(225, 400), 0);
        for (int i = 0; i < 30; i++) world.Step(1f / 60f);
        Assert.Equal("Standing", machine.GetCurrentStateName());
        Assert.False(stickBase.ActiveSelf);
        Vec3 rest = walker.Position;
        for (int i = 0; i < 30; i++) world.Step(1f / 60f);
        Assert.True((walker.Position - rest).Length < 0.05f);

        // To the right by 25 pixels. The touch sensor counts a drag from where it begins, the first
        // move (5 pixels here) after the press, so the stick sees 20 pixels, 48 canvas units: a
        // deflection of 0.4 of its 120, and 0.4 of the top speed along +x.
        Pointer(world, new Vec2(225, 300), false);
        Vec3 side = walker.Position;
        var (partTravel, partState) = Push(world, walker, machine, new Vec2(25, 0));
        Assert.Equal("Walking", partState);
        Assert.InRange(partTravel, 2.1f, 2.7f);
        Assert.True(walker.Position.x - side.x > 2f);

        // Inside the dead band: the stick reads 0 and the guard stands.
        Pointer(world, new Vec2(225, 300), false);
        var (_, stillState) = Push(world, walker, machine, new Vec2(2, 0));
        Assert.Equal("Standing", stillState);
        Assert.DoesNotContain(world.Log.Lines, l => l.Level == LogLevel.Error);
    }
}
