/*
 * Checks how VirtualAnalogStick turns pointer events from an InputReceiver into a magnitude from 0
 * to 1 and a direction. Most tests use Rig, which feeds the receiver by hand, steps the world and
 * collects what the stick sends. Drags are summed and sent in the next frame, while a release is
 * sent at once, so the place of each Frame call matters. One test loads a scene instead, to cover
 * the event wiring and the display.
 */
using Ostrel.Engine;
using Ostrel.Game.Tests.AI;
using Ostrel.GuardSquad;

namespace Ostrel.Game.Tests.Squad;

public class AnalogStickTests
{
    /// <summary>
    /// Puts the receiver and the stick on one object in a bare world and keeps each event the stick
    /// raises, in order, in Sent.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public readonly World World = new();
        public readonly InputReceiver Receiver;
        public readonly VirtualAnalogStick Stick;
        public readonly List<(float Mag, Vec2 Dir)> Sent = new();

        public Rig()
        {
            World.Log.ToConsole = false;
            var obj = World.CreateObject("Stick");
            Receiver = obj.AddComponent<InputReceiver>();
            Stick = obj.AddComponent<VirtualAnalogStick>();
            Stick.OnAnalogInput.AddListener((m, d) => Sent.Add((m, d)));
            // One frame runs before any input, so the tests start with the stick already stepped
            // and Sent still empty.
            Frame();
        }

        public void Frame() => World.Step(1f / 60f);
        public void Dispose() => World.Dispose();
    }

    /// <summary>
    /// The magnitude is the drag's length over 50, capped at 1: (-15, 20) is 25 long and gives 0.5,
    /// while (-30, -40) is 50 long and gives 1. A length of 0.5 falls in the dead zone and gives 0,
    /// yet its direction is still expected to be that of the drag.
    /// </summary>
    [Theory]
    [InlineData(25f, 0f, 0.5f)]
    [InlineData(80f, 0f, 1f)]
    [InlineData(0f, 50f, 1f)]
    [InlineData(0.5f, 0f, 0f)]    // inside the dead zone
    [InlineData(1f, 0f, 0.02f)]   // just outside: not rescaled
    [InlineData(-30f, -40f, 1f)]
    [InlineData(-15f, 20f, 0.5f)]
    public void The_deflection_grows_with_the_drag_and_is_clamped_to_one(float dx, float dy, float expected)
    {
        using var rig = new Rig();
        rig.Receiver.OnPointerDown(new Vec2(300, 400));
        // The drag arrives in two halves, so the expected value is reached only if deltas are
        // added up; both fall in one frame and must give a single event.
        rig.Receiver.OnDrag(new Vec2(dx * 0.5f, dy * 0.5f));
        rig.Receiver.OnDrag(new Vec2(dx * 0.5f, dy * 0.5f));
        rig.Frame();

        var (mag, dir) = Assert.Single(rig.Sent);
        Assert.Equal(expected, mag, 4);
        Vec2 v = new(dx, dy);
        // The tolerance is on the squared length, so the direction may be off by 0.0001 at most.
        Assert.True((dir - v / v.Length).SqrLength < 1e-8f, dir.ToString());
    }

    [Fact]
    public void A_press_sends_nothing_and_a_release_sends_zero_pointing_up()
    {
        using var rig = new Rig();
        rig.Receiver.OnPointerDown(new Vec2(10, 10));
        rig.Frame();
        rig.Frame();
        Assert.Empty(rig.Sent);
        Assert.True(rig.Stick.takingInput);

        // No frame runs between the release and the check: the zero is sent from within
        // OnPointerUp, even though no drag was sent before it. The frame afterwards must not
        // repeat it.
        rig.Receiver.OnPointerUp();
        Assert.Equal((0f, new Vec2(0, 1)), Assert.Single(rig.Sent));
        Assert.False(rig.Stick.takingInput);
        rig.Frame();
        Assert.Single(rig.Sent);
    }

    /// <summary>
    /// Two drags in a frame make one event for their sum, (20, 0). The second frame has no new
    /// input, and the third has a drag of zero length; neither may send.
    /// </summary>
    [Fact]
    public void The_stick_sends_once_a_frame_and_only_on_change()
    {
        using var rig = new Rig();
        rig.Receiver.OnPointerDown(Vec2.Zero);
        rig.Receiver.OnDrag(new Vec2(10, 0));
        rig.Receiver.OnDrag(new Vec2(10, 0));
        rig.Frame();
        rig.Frame();
        rig.Receiver.OnDrag(new Vec2(0, 0));   // no change
        rig.Frame();
        Assert.Single(rig.Sent);

        rig.Receiver.OnDrag(new Vec2(0, 20));
        rig.Frame();
        Assert.Equal(2, rig.Sent.Count);
        // The offset is now (20, 20), with length √800, about 28.3, so the magnitude is about
        // 0.566.
        Assert.Equal(MathF.Sqrt(800f) / 50f, rig.Sent[1].Mag, 4);
    }

    /// <summary>
    /// The deltas cancel to exactly zero, which has no direction of its own, so the stick falls
    /// back to the same pair that a release sends.
    /// </summary>
    [Fact]
    public void Dragging_away_and_exactly_back_sends_zero_pointing_up()
    {
        using var rig = new Rig();
        rig.Receiver.OnPointerDown(new Vec2(5, 5));
        rig.Receiver.OnDrag(new Vec2(30, -12));
        rig.Frame();
        rig.Receiver.OnDrag(new Vec2(-30, 12));
        rig.Frame();
        Assert.Equal(2, rig.Sent.Count);
        Assert.Equal((0f, new Vec2(0, 1)), rig.Sent[1]);
    }

    /// <summary>
    /// Only the drag after the second press counts: 10 / 50 = 0.2, straight up. Had the old offset
    /// of (40, 0) been kept, the magnitude would be about 0.82 and the direction mostly sideways.
    /// </summary>
    [Fact]
    public void A_press_during_a_press_restarts_from_the_new_position()
    {
        using var rig = new Rig();
        rig.Receiver.OnPointerDown(Vec2.Zero);
        rig.Receiver.OnDrag(new Vec2(40, 0));
        rig.Frame();
        rig.Receiver.OnPointerDown(new Vec2(100, 100));
        rig.Receiver.OnDrag(new Vec2(0, 10));
        rig.Frame();
        Assert.Equal(0.2f, rig.Sent[^1].Mag, 4);
        Assert.Equal(new Vec2(0, 1), rig.Sent[^1].Dir);
    }

    /// <summary>
    /// The whole chain from content: the stick's event calls AnalogInputReceiver on another object
    /// through the scene's references, and AnalogStickDisplay shows, places and hides the base and
    /// knob. The radius is set to 100 here, so a drag of 60 gives 0.6.
    /// </summary>
    [Fact]
    public void In_content_the_stick_feeds_the_analog_receiver_and_its_display_follows_the_finger()
    {
        using var c = new AgentContent();
        c.Write("Scene", """
            objects:
              - name: Player
                components:
                  - component: AnalogInputReceiver
              - name: Canvas
                components:
                  - component: UiCanvas
                    referenceResolution: [1080, 1920]
                children:
                  - name: Stick
                    components:
                      - component: UiRect
                        anchorMin: [0, 0]
                        anchorMax: [1, 1]
                        sizeDelta: [0, 0]
                      - component: InputReceiver
                      - component: VirtualAnalogStick
                        radius: 100
                        onAnalogInput:
                          - {target: {ref: Player, component: AnalogInputReceiver}, method: OnAnalogInput, eventArguments: true}
                      - component: AnalogStickDisplay
                        stick: {ref: Canvas/Stick}
                        stickBase: {ref: Canvas/Stick/Base}
                        knob: {ref: Canvas/Stick/Base/Knob}
                    children:
                      - name: Base
                        components:
                          - {component: UiRect, anchorMin: [0, 0], anchorMax: [0, 0], sizeDelta: [200, 200]}
                          - {component: UiImage, shape: Ellipse}
                        children:
                          - name: Knob
                            components:
                              - {component: UiRect, sizeDelta: [90, 90]}
                              - {component: UiImage, shape: Ellipse}
            """);
        c.World.Content.LoadSceneInto(c.World, "Scene");
        var world = c.World;
        var receiver = world.FindRoot("Canvas")!.Transform.Find("Stick")!.SceneObject.GetComponent<InputReceiver>()!;
        var analog = world.FindFirst<AnalogInputReceiver>()!;
        var stickBase = world.FindRoot("Canvas")!.Transform.Find("Stick/Base")!.SceneObject;
        var knob = stickBase.Transform.Find("Knob")!.SceneObject.GetComponent<UiRect>()!;
        world.Step(1f / 60f);
        Assert.False(stickBase.ActiveSelf);

        receiver.OnPointerDown(new Vec2(300, 500));
        receiver.OnDrag(new Vec2(0, 60));
        world.Step(1f / 60f);
        Assert.Equal(0.6f, analog.normalizedMag, 4);
        Assert.Equal(new Vec2(0, 1), analog.inputDir);
        Assert.True(stickBase.ActiveSelf);
        // The base is anchored at its parent's zero corner, so its anchored position can be
        // compared with the press position directly. The knob's position is relative to the base
        // and equals the drag offset.
        Assert.Equal(new Vec2(300, 500), stickBase.GetComponent<UiRect>()!.anchoredPosition);
        Assert.Equal(new Vec2(0, 60), knob.anchoredPosition);

        receiver.OnDrag(new Vec2(0, 240));   // beyond the radius: the knob stays on the rim
        world.Step(1f / 60f);
        // The drags add up to (0, 300), three times the radius: both the magnitude and the knob's
        // offset are clamped.
        Assert.Equal(1f, analog.normalizedMag);
        Assert.Equal(new Vec2(0, 100), knob.anchoredPosition);

        receiver.OnPointerUp();
        world.Step(1f / 60f);
        Assert.Equal(0f, analog.normalizedMag);
        Assert.False(stickBase.ActiveSelf);
    }

    /// <summary>
    /// Each axis is scaled before the direction is taken. In the third row (30, 40) becomes (-30,
    /// 40), and over its length of 50 that is (-0.6, 0.8); in the last it becomes (60, 0), which
    /// points along x.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 30f, 40f, 0.6f, 0.8f)]      // the defaults: deltas as they come
    [InlineData(1f, -1f, 30f, -40f, 0.6f, 0.8f)]    // a sensor whose y points down, read back as up
    [InlineData(-1f, 1f, 30f, 40f, -0.6f, 0.8f)]
    [InlineData(2f, 0f, 30f, 40f, 1f, 0f)]          // y ignored, x doubled
    public void The_axis_multipliers_apply_to_every_drag_delta(float xm, float ym, float dx, float dy, float dirX, float dirY)
    {
        using var rig = new Rig();
        // Set after the rig's first frame, so the stick must read the multipliers when drags come
        // in and not keep a copy from its start.
        rig.Stick.xMultiplier = xm;
        rig.Stick.yMultiplier = ym;
        rig.Receiver.OnPointerDown(new Vec2(300, 400));
        rig.Receiver.OnDrag(new Vec2(dx, dy));
        rig.Frame();

        var (_, dir) = Assert.Single(rig.Sent);
        Assert.Equal(dirX, dir.x, 4);
        Assert.Equal(dirY, dir.y, 4);
    }

    /// <summary>
    /// While the stick is enabled, only a lower bound of half its radius is required of the
    /// controller's value. Disabling must reset it to 0 at once, with no frame in between.
    /// </summary>
    [Fact]
    public void While_enabled_the_stick_asks_the_controller_to_hold_the_pointer_at_its_offset()
    {
        using var rig = new Rig();
        var controller = rig.World.Ui.Controller;
        Assert.True(controller.StickRadius >= rig.Stick.radius * 0.5f, controller.StickRadius.ToString());

        rig.Stick.Enabled = false;
        Assert.Equal(0f, controller.StickRadius);
    }
}
