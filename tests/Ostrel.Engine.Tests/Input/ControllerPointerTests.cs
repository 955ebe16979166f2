/*
 * Feeds made-up stick, key and mouse states to a UI world frame by frame and checks what the
 * controller makes of them. Over a bare drag area a direction becomes a press, a drag and a
 * release; with buttons on top it steps the menu focus instead. The tests set a scene up in a
 * UiFixture, send input through Frames, then read the DragArea's log, the click counters or the
 * focus. Expected distances and delays are counted in frames of DT, so frame counts are part of
 * each check.
 */
using Ostrel.Engine.Tests.UI;

namespace Ostrel.Engine.Tests.Input;

public class ControllerPointerTests
{
    private const float DT = 1f / 60f;
    // Reference 1080x1920 on a 1080x1920 screen: canvas units are pixels.
    private const int W = 1080, H = 1920;
    private static readonly Vec2 s_pressPoint = new(W * ControllerPointer.PRESS_POINT.x, H * ControllerPointer.PRESS_POINT.y);

    /// <summary>A drag area (no click handler) writing down what reaches it.</summary>
    private sealed class DragArea : Component, IPointerDownListener, IPointerUpListener, IDragBeginListener, IDragListener
    {
        /// <summary>
        /// Note fills this in step with positions, so events[^1] and positions[^1] tell of the same
        /// event.
        /// </summary>
        public readonly List<string> events = new();
        public readonly List<Vec2> positions = new();

        private void Note(string what, PointerData p)
        {
            events.Add(what);
            positions.Add(p.Position);
        }

        public void OnPointerDown(PointerData p) => Note("down", p);
        public void OnPointerUp(PointerData p) => Note("up", p);
        public void OnDragBegin(PointerData p) => Note("begin", p);
        public void OnDrag(PointerData p) => Note("drag", p);
    }

    /// <summary>
    /// The set callback runs after BeginFrame and before Step, so the step works on what it wrote.
    /// It runs again in each frame, which renews a held stick or a queued mouse event.
    /// </summary>
    private static void Frames(UiFixture ui, int count, Action<DeviceState>? set = null)
    {
        for (int i = 0; i < count; i++)
        {
            ui.World.Devices.BeginFrame();
            set?.Invoke(ui.World.Devices);
            ui.World.Step(DT);
        }
    }

    private static DragArea PlayArea(UiFixture ui) =>
        ui.AddImage("area", Vec2.Zero, new Vec2(W, H)).AddComponent<DragArea>();

    /// <summary>A full-screen panel with buttons stacked from the top, each counting its clicks.</summary>
    private static (UiButton Button, int[] Clicks)[] Panel(UiFixture ui, int buttons)
    {
        var panel = ui.AddImage("panel", Vec2.Zero, new Vec2(W, H));
        var list = new (UiButton, int[])[buttons];
        for (int i = 0; i < buttons; i++)
        {
            // Buttons stand at 400, 100, -200 and -500, with gaps of 150 between them.
            var b = ui.AddImage("button" + i, new Vec2(0, 400 - 300 * i), new Vec2(400, 150), panel.Transform).AddComponent<UiButton>();
            // A one-element array lets the listener and the caller share a counter; made inside
            // the loop, it is separate for each button.
            var clicks = new int[1];
            b.onClick.AddListener(() => clicks[0]++);
            list[i] = (b, clicks);
        }
        return list;
    }

    /// <summary>
    /// A tilt of 0.6 giving 0.5 fits a dead zone of 0.2: (0.6 - 0.2) / (1 - 0.2). Two keys at right
    /// angles still give length 1, hence 0.7071 on each axis, and opposite keys cancel out.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, new[] { Key.RightArrow }, 1f, 0f)]
    [InlineData(0f, 0f, new[] { Key.A }, -1f, 0f)]
    [InlineData(0f, 0f, new[] { Key.D, Key.W }, 0.70710677f, 0.70710677f)]
    [InlineData(0f, 0f, new[] { Key.GamepadDown }, 0f, -1f)]
    [InlineData(0f, 0f, new[] { Key.LeftArrow, Key.RightArrow }, 0f, 0f)]
    [InlineData(0.15f, 0f, new Key[0], 0f, 0f)]           // inside the dead zone
    [InlineData(0.6f, 0f, new Key[0], 0.5f, 0f)]          // past it, stretched back to 0..1
    [InlineData(0f, -1f, new[] { Key.UpArrow }, 0f, -1f)] // a pushed stick beats the keys
    public void The_direction_comes_from_the_stick_past_its_dead_zone_else_from_the_keys(float sx, float sy, Key[] keys, float x, float y)
    {
        var d = new DeviceState { LeftStick = new Vec2(sx, sy) };
        foreach (var k in keys) d.SetKey(k, true);

        Vec2 dir = ControllerPointer.Direction(d);

        Assert.Equal(x, dir.x, 4);
        Assert.Equal(y, dir.y, 4);
    }

    [Fact]
    public void Over_a_drag_area_the_stick_presses_drags_at_the_drag_speed_and_lets_go_when_centred()
    {
        using var ui = new UiFixture(W, H);
        var area = PlayArea(ui);

        Frames(ui, 31, d => d.LeftStick = new Vec2(1f, 0f));
        Frames(ui, 1, d => d.LeftStick = Vec2.Zero);

        Assert.Equal("down", area.events[0]);
        Assert.Equal(s_pressPoint, area.positions[0]);
        Assert.Contains("begin", area.events);
        Assert.Equal("up", area.events[^1]);
        // Thirty frames of full tilt after the press: DRAG_SPEED screen heights a second, straight right.
        Vec2 last = area.positions[^1];
        // Thirty frames of DT are half a second, so the way gone is DRAG_SPEED * 960 pixels; one
        // decimal leaves room for float rounding.
        Assert.Equal(s_pressPoint.x + ControllerPointer.DRAG_SPEED * H * 30 * DT, last.x, 1);
        Assert.Equal(s_pressPoint.y, last.y, 3);
        Assert.True(ui.World.Ui.Controller.IsDriving); // the release frame is still the controller's
        Frames(ui, 1);
        Assert.False(ui.World.Ui.Controller.IsDriving);
    }

    [Fact]
    public void Where_the_mouse_comes_as_events_the_controller_sends_events_in_their_place()
    {
        using var ui = new UiFixture(W, H);
        var area = PlayArea(ui);

        Frames(ui, 20, d =>
        {
            // Set anew in each frame. If the mouse's move to (5, 5) got through, the press would
            // not land on the press point.
            d.PointerEventsSupported = true;
            d.AddPointerEvent(DevicePointerEvent.Move(new Vec2(5, 5))); // the idle mouse, shadowed
            d.LeftStick = new Vec2(0f, 1f);
        });
        Frames(ui, 1, d => { d.PointerEventsSupported = true; d.LeftStick = Vec2.Zero; });

        Assert.Equal("down", area.events[0]);
        Assert.Equal(s_pressPoint, area.positions[0]);
        Assert.Contains("drag", area.events);
        Assert.Equal("up", area.events[^1]);
        Assert.True(area.positions[^1].y > s_pressPoint.y + 100f);
    }

    [Fact]
    public void Space_holds_the_pointer_down_without_moving_it()
    {
        using var ui = new UiFixture(W, H);
        var area = PlayArea(ui);

        Frames(ui, 20, d => d.SetKey(Key.Space, true));
        Assert.True(ui.World.Input.GetMouseButton(0));
        Frames(ui, 1, d => d.SetKey(Key.Space, false));

        // The whole log is compared, so a single begin or drag event during the twenty held frames
        // would fail it.
        Assert.Equal("down up", string.Join(" ", area.events));
        Assert.All(area.positions, p => Assert.Equal(s_pressPoint, p));
    }

    [Fact]
    public void With_a_stick_radius_the_pointer_sits_at_the_sticks_offset_from_the_press()
    {
        using var ui = new UiFixture(W, H);
        var area = PlayArea(ui);
        ui.World.Ui.Controller.StickRadius = 200f;

        Frames(ui, 10, d => d.LeftStick = new Vec2(0f, 1f));
        // With a radius the position follows from the tilt alone and does not build up over
        // frames: ten frames at full tilt stand at 200, and easing to 0.6 brings the pointer back
        // to 100.
        Vec2 full = area.positions[^1];
        Frames(ui, 10, d => d.LeftStick = new Vec2(0f, 0.6f));
        Vec2 part = area.positions[^1];

        Assert.Equal(s_pressPoint + new Vec2(0f, 200f), full);
        Assert.Equal(s_pressPoint.y + 100f, part.y, 3); // 0.6 is half way from the dead zone to full
    }

    [Fact]
    public void In_a_menu_the_arrows_walk_the_focus_and_enter_taps_the_focused_button()
    {
        using var ui = new UiFixture(W, H);
        PlayArea(ui);
        var buttons = Panel(ui, 3);
        var focus = ui.World.Ui.Focus;

        Frames(ui, 1);
        Assert.Equal(buttons[0].Button, focus.Current);
        Assert.False(focus.Visible);

        // Release frames in between make each press a new one and not a held direction. The first
        // press both shows the focus and moves it, from button 0 to 1; S then moves it to 2.
        Frames(ui, 1, d => d.SetKey(Key.DownArrow, true));
        Frames(ui, 1, d => d.SetKey(Key.DownArrow, false));
        Frames(ui, 1, d => d.SetKey(Key.S, true));
        Frames(ui, 1, d => d.SetKey(Key.S, false));
        Frames(ui, 1, d => d.SetKey(Key.GamepadDown, true)); // no button further down: stays
        Frames(ui, 1, d => d.SetKey(Key.GamepadDown, false));
        Assert.Equal(buttons[2].Button, focus.Current);
        Assert.True(focus.Visible);
        Assert.True(buttons[2].Button.IsFocused);
        Assert.False(buttons[0].Button.IsFocused);

        Frames(ui, 1, d => d.SetKey(Key.UpArrow, true));
        Frames(ui, 1, d => d.SetKey(Key.UpArrow, false));
        Frames(ui, 1, d => d.SetKey(Key.Return, true));
        Frames(ui, 2, d => d.SetKey(Key.Return, false));

        Assert.Equal(new[] { 0, 1, 0 }, buttons.Select(b => b.Clicks[0]).ToArray());
    }

    [Fact]
    public void A_held_direction_steps_once_then_repeats_after_a_delay()
    {
        using var ui = new UiFixture(W, H);
        var buttons = Panel(ui, 4);
        var focus = ui.World.Ui.Focus;
        Frames(ui, 1);

        // Ends about two frames short of the repeat delay, and the four frames added below end
        // about two past it, so exactly one repeat falls between the checks. The margin keeps the
        // cast and float rounding from deciding the result.
        int delayFrames = (int)(ControllerPointer.REPEAT_DELAY / DT) - 2;
        Frames(ui, delayFrames, d => d.LeftStick = new Vec2(0f, -1f));
        Assert.Equal(buttons[1].Button, focus.Current);
        Frames(ui, 4, d => d.LeftStick = new Vec2(0f, -1f));
        Assert.Equal(buttons[2].Button, focus.Current);
    }

    [Fact]
    public void A_button_under_a_cover_cannot_be_reached_and_the_top_panel_takes_the_focus()
    {
        using var ui = new UiFixture(W, H);
        var below = Panel(ui, 2);
        // Added after the panel and as large as the screen, so it lies over both buttons and
        // leaves its own child as the one to focus.
        var cover = ui.AddImage("cover", Vec2.Zero, new Vec2(W, H));
        var top = ui.AddImage("top", new Vec2(0, -700), new Vec2(300, 100), cover.Transform).AddComponent<UiButton>();
        var focus = ui.World.Ui.Focus;

        Frames(ui, 1);

        Assert.False(focus.CanReach(below[0].Button));
        Assert.Equal(top, focus.Current);
        cover.SetActive(false);
        Frames(ui, 1);
        Assert.Equal(below[0].Button, focus.Current);
    }

    [Fact]
    public void Moving_the_mouse_hides_the_focus_and_a_held_mouse_keeps_the_controller_out()
    {
        using var ui = new UiFixture(W, H);
        var area = PlayArea(ui);
        var cover = ui.AddImage("cover", Vec2.Zero, new Vec2(W, H));
        ui.AddImage("b", Vec2.Zero, new Vec2(300, 100), cover.Transform).AddComponent<UiButton>();
        var focus = ui.World.Ui.Focus;

        Frames(ui, 1, d => d.SetKey(Key.RightArrow, true));
        Frames(ui, 1, d => d.SetKey(Key.RightArrow, false));
        Assert.True(focus.Visible);
        ui.Frame(100, 100, false);
        Assert.False(focus.Visible);

        // With the cover gone the area is open to the pointer. The held mouse must win: a right
        // arrow obeyed here would record positions away from (100, 100).
        cover.SetActive(false);
        ui.Frame(100, 100, true);
        Frames(ui, 5, d => { d.SetKey(Key.RightArrow, true); d.SetMouseButton(0, true); });
        Assert.All(area.positions, p => Assert.Equal(new Vec2(100, 100), p));
    }

    [Fact]
    public void Switched_off_it_leaves_the_pointer_alone()
    {
        using var ui = new UiFixture(W, H);
        var area = PlayArea(ui);
        ui.World.Ui.Controller.Enabled = false;

        // The same tilt presses and drags while the controller is enabled, so the empty log comes
        // from the switch.
        Frames(ui, 10, d => d.LeftStick = new Vec2(1f, 0f));

        Assert.Empty(area.events);
    }
}
