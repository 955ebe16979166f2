/*
 * Measures one scene size at a time: Run makes a new seeded world, has Build fill it, and drives
 * it through the local Step, which sets the pointer and then advances the world one frame. The
 * same Step serves the unmeasured warm-up and the measured frames, and they share one frame
 * counter, so the pointer's path runs on unbroken between them. Time and allocated bytes are taken
 * over the whole measured loop and divided by its frames, so they are means and include the cost
 * of setting the pointer.
 */
using System.Diagnostics;
using Ostrel.AI;
using Ostrel.AI.States;
using Ostrel.Engine;
using Ostrel.GuardSquad;

namespace Ostrel.Bench;

/// <summary>
/// Cost of the road of one drag per frame: the UI input module hit-testing a canvas of G
/// graphics and delivering a drag to the touch sensor, the receiver relay, and the guard
/// director laying out and writing the slots of its guards.
/// </summary>
public sealed class SquadInputBenchmark : IBenchmark
{
    public string Name => "squad-input";

    public void Run(TextWriter output)
    {
        // Guards stay at 32 between the last two sizes, so the difference between those rows comes
        // from the graphics alone.
        foreach (var (graphics, guards) in new[] { (10, 8), (100, 32), (400, 32) })
        {
            using var world = new World(seed: 5);
            world.Log.ToConsole = false;
            var (director, canvas) = Build(world, graphics, guards);

            const float dt = 1f / 60f;
            int frame = 0;
            void Step()
            {
                world.Devices.BeginFrame();
                // Pressed for 50 frames while circling, then released for 10.
                int phase = frame % 60;
                // x stays within 105 to 345 and y within 200 to 600, inside the 450 by 800 screen
                // Build sets; one loop takes about 126 frames, so successive presses start at
                // different points.
                world.Devices.MousePosition = new Vec2(225f + 120f * MathF.Cos(frame * 0.05f), 400f + 200f * MathF.Sin(frame * 0.05f));
                world.Devices.SetMouseButton(0, phase < 50);
                world.Step(dt);
                frame++;
            }
            for (int i = 0; i < 5_000; i++) Step(); // warm up past the JIT tiers

            const int frames = 5_000;
            // This counter covers the calling thread only; bytes allocated on other threads would
            // not show.
            long before = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            for (int i = 0; i < frames; i++) Step();
            long ticks = Stopwatch.GetTimestamp() - start;
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            // The 1e6 makes the arithmetic floating point: 50,000,000 ticks at 10 MHz are 5 s, or
            // 1,000 us for each of 5,000 frames.
            double us = ticks * 1e6 / Stopwatch.Frequency / frames;
            output.WriteLine(FormattableString.Invariant(
                $"graphics={graphics,4} guards={guards,3}: {us,7:0.00} us/frame, {(double)allocated / frames:0.##} bytes allocated/frame (guards placed: {director.numGuards}, graphics drawn: {world.Ui.Graphics.Count})"));
            GC.KeepAlive(canvas);
        }
    }

    private static (GuardDirector, UiCanvas) Build(World world, int graphics, int guards)
    {
        world.Devices.ScreenWidth = 450;
        world.Devices.ScreenHeight = 800;
        world.CreateObject("UI Input").AddComponent<UiInputModule>();
        var canvasObj = world.CreateObject("Canvas");
        var canvas = canvasObj.AddComponent<UiCanvas>();

        // Given its components and parent first, then handed to the world whole by Adopt.
        var area = new SceneObject("Touch Area");
        area.AddComponent<UiRect>().Stretch();
        area.AddComponent<UiImage>().color = Color.Clear;
        var sensor = area.AddComponent<TouchSensor>();
        area.Transform.SetParent(canvasObj.Transform, false);
        world.Adopt(area);

        // Decorations that let the pointer through, so the hit test walks them all.
        for (int i = 1; i < graphics; i++)
        {
            // Counting starts at 1 because the touch area's image is the first graphic, which
            // brings the total to the number asked for.
            var o = world.CreateObject("Deco " + i, canvasObj.Transform);
            var r = o.AddComponent<UiRect>();
            // Ten columns and twenty rows, 90 apart: i = 137 lands at (180, 270). From i = 200 the
            // places repeat, so the 400-graphic canvas stacks them in pairs.
            r.anchoredPosition = new Vec2((i % 10) * 90f - 450f, (i / 10 % 20) * 90f - 900f);
            r.sizeDelta = new Vec2(80f, 80f);
            o.AddComponent<UiImage>().receivesPointer = false;
        }

        var camera = world.CreateObject("Camera").AddComponent<CameraView>();
        camera.Transform.Rotation = Quat.Euler(55f, 0f, 0f);
        var guardsParent = world.CreateObject("Guards").Transform;
        var directorObj = new SceneObject("Guard Director");
        var receiver = directorObj.AddComponent<InputReceiver>();
        var director = directorObj.AddComponent<GuardDirector>();
        director.dynamicOrigin = world.CreateObject("Origin").Transform;
        director.guardsParent = guardsParent;
        director.rallyObject = world.CreateObject("Rally").Transform;
        director.dragMultiplier = 0.01f;
        world.Adopt(directorObj);
        // Called once the director's references are set and it is in the world; guardsParent is
        // still empty at this point.
        director.Init(camera);
        sensor.onDragInCanvasUnits.AddListener(receiver.OnDrag);
        sensor.onPointerUp.AddListener(receiver.OnPointerUp);
        sensor.onPointerDown.AddListener(receiver.OnPointerDown);

        for (int i = 0; i < guards; i++)
        {
            var g = new SceneObject("Guard " + i);
            var agent = g.AddComponent<Agent>();
            var ai = new SceneObject("AI");
            ai.Transform.SetParent(g.Transform, false);
            var machine = ai.AddComponent<StateMachine>();
            var ready = new SceneObject("Ready");
            ready.Transform.SetParent(ai.Transform, false);
            // The machine sits on a child of the guard and its single state on a grandchild, so
            // both are linked by hand here.
            machine.firstState = ready.AddComponent<State>();
            machine.agent = agent;
            var status = g.AddComponent<AgentStatus>();
            status.stateMachine = machine;
            status.inactiveStateNames = new[] { "Down" };
            g.Transform.SetParent(guardsParent, false);
            world.Adopt(g);
        }
        return (director, canvas);
    }
}
