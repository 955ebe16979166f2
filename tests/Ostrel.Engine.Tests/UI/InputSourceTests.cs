/*
 * Checks where a world's input comes from and what the UI module makes of it. Two tests set a
 * scripted source as InputOverride, one with mouse state and one with touches, then step frames
 * and compare what a PointerRecorder noted. In both the device mouse sits at (0, 0) with no button
 * down, so the recorded presses can only come from the script. The remaining test uses a bare
 * world and reads keys and mouse back from its devices.
 */
namespace Ostrel.Engine.Tests.UI;

public class InputSourceTests
{
    /// <summary>A source that answers from fields instead of the devices.</summary>
    private sealed class ScriptedInput : InputSource
    {
        public Vec2 position;
        public bool held, wasHeld;
        public readonly List<TouchPoint> touches = new();
        public int queries;

        /// <summary>
        /// Call once before each frame: the old state moves to wasHeld before held is overwritten,
        /// and a press or release is the difference between the two. Two calls with down set give
        /// GetMouseButtonDown(0) true after the first and false after the second.
        /// </summary>
        public void Next(Vec2 pos, bool down) { wasHeld = held; held = down; position = pos; }

        public override Vec2 mousePosition { get { queries++; return position; } }
        public override bool GetMouseButtonDown(int b) => b == 0 && held && !wasHeld;
        public override bool GetMouseButtonUp(int b) => b == 0 && !held && wasHeld;
        public override bool GetMouseButton(int b) => b == 0 && held;
        public override bool touchSupported => true;
        public override int touchCount => touches.Count;
        public override TouchPoint GetTouch(int index) => touches[index];
    }

    [Fact]
    public void The_override_answers_the_module_and_world_input_instead_of_the_devices()
    {
        using var ui = new UiFixture(1080, 1920);
        var rec = ui.AddImage("area", Vec2.Zero, new Vec2(1000, 1000)).AddComponent<PointerRecorder>();
        var source = ui.World.CreateObject("scripted").AddComponent<ScriptedInput>();
        ui.Module.InputOverride = source;
        Assert.Same(source, ui.World.Input);

        // The devices say nothing happens; the override presses, drags and releases.
        source.Next(new Vec2(500, 900), true);
        ui.Frame(0, 0, false);
        source.Next(new Vec2(540, 900), true);
        ui.Frame(0, 0, false);
        source.Next(new Vec2(540, 900), false);
        ui.Frame(0, 0, false);

        Assert.Equal("down begin drag up click end", rec.Presses);
        Assert.True(source.queries >= 3);

        // Destroying the override hands input back to the default source.
        ui.World.Destroy(source.SceneObject);
        ui.Frame(0, 0, false);
        // Compares the exact type, because ScriptedInput is itself an InputSource and a plain type
        // test would accept it.
        Assert.Equal(typeof(InputSource), ui.World.Input.GetType());
        Assert.NotSame(source, ui.World.Input);
    }

    [Fact]
    public void Without_a_module_world_input_reads_the_devices()
    {
        using var world = new World();
        world.Log.ToConsole = false;
        world.Devices.BeginFrame();
        world.Devices.SetKey(Key.R, true);
        world.Devices.MousePosition = new Vec2(3, 4);
        Assert.True(world.Input.GetKeyDown(Key.R));
        Assert.True(world.Input.GetKey("r"));
        Assert.Equal(new Vec2(3, 4), world.Input.mousePosition);
        world.Devices.SetKey(Key.LeftArrow, true);
        Assert.Equal(-1f, world.Input.GetAxisRaw("Horizontal"));
    }

    [Fact]
    public void Touches_become_pointers_named_by_their_finger()
    {
        using var ui = new UiFixture(1080, 1920);
        var rec = ui.AddImage("area", Vec2.Zero, new Vec2(1000, 1000)).AddComponent<PointerRecorder>();
        var source = ui.World.CreateObject("touch").AddComponent<ScriptedInput>();
        ui.Module.InputOverride = source;

        // Refilling the list keeps touchCount at 1, and leaves an ended touch readable during its
        // own frame. The finger is 7 while its index is 0, so the last assertion can tell the id
        // from the index.
        void Touch(TouchPointPhase phase, float x)
        {
            source.touches.Clear();
            source.touches.Add(new TouchPoint(7, new Vec2(x, 900), phase));
            ui.Frame(0, 0, false);
        }
        Touch(TouchPointPhase.Began, 500);
        Touch(TouchPointPhase.Moved, 530);
        Touch(TouchPointPhase.Stationary, 530);
        Touch(TouchPointPhase.Ended, 530);

        // The move from 500 to 530 yields both begin and drag; the stationary frame adds no second
        // drag.
        Assert.Equal("down begin drag up click end", rec.Presses);
        Assert.Equal(new[] { "enter" }, rec.events.Take(1));
        Assert.Equal("exit", rec.events[^1]);
        Assert.Equal(7, rec.lastPointerId);
    }
}
