/*
 * Checks how the UI module turns per-frame mouse state into pointer events: which element is hit,
 * who receives the event, when a press becomes a drag, and how buttons and sliders respond. Each
 * test builds elements on a fixture canvas, plays frames through Frame, and reads back a recorder
 * or the control. Presses and drags depend on the change from one frame to the next, so the order
 * of the Frame calls is part of each case. The last tests cover allocation and extreme
 * coordinates.
 */
namespace Ostrel.Engine.Tests.UI;

public class PointerEventTests
{
    // Reference 1080x1920 on a 1080x1920 screen: canvas units are pixels, centre (540, 960).
    private static UiFixture Fixture() => new(1080, 1920);

    [Fact]
    public void The_topmost_graphic_under_the_pointer_gets_the_press()
    {
        using var ui = Fixture();
        // Spans x from 340 to 740, while the smaller image spans 490 to 590, so x = 540 hits both
        // and 700 only this one.
        var below = ui.AddImage("below", Vec2.Zero, new Vec2(400, 400)).AddComponent<PointerRecorder>();
        var above = ui.AddImage("above", Vec2.Zero, new Vec2(100, 100)).AddComponent<PointerRecorder>();

        ui.Frame(540, 960, true);   // over both: the later sibling draws on top
        ui.Frame(540, 960, false);
        ui.Frame(700, 960, true);   // only over the big one
        ui.Frame(700, 960, false);

        Assert.Equal("down up click", above.Presses);
        Assert.Equal("down up click", below.Presses);
        Assert.Equal(new Vec2(700, 960), below.positions[below.events.IndexOf("down")]);
    }

    [Fact]
    public void A_graphic_that_lets_the_pointer_through_does_not_block()
    {
        using var ui = Fixture();
        var below = ui.AddImage("below", Vec2.Zero, new Vec2(400, 400)).AddComponent<PointerRecorder>();
        var cover = ui.AddImage("cover", Vec2.Zero, new Vec2(400, 400));
        // There to catch an event delivered by mistake; the assertion reads events rather than
        // Presses, so even a hover would fail it.
        var coverRec = cover.AddComponent<PointerRecorder>();
        cover.GetComponent<UiImage>()!.receivesPointer = false;
        // Labels let the pointer through unless told otherwise.
        var label = ui.World.CreateObject("label", ui.Canvas.Transform);
        label.AddComponent<UiRect>().sizeDelta = new Vec2(400, 400);
        label.AddComponent<UiLabel>().text = "hello";
        var labelRec = label.AddComponent<PointerRecorder>();

        ui.Frame(540, 960, true);
        Assert.Equal("down", below.Presses);
        Assert.Empty(coverRec.events);
        Assert.Empty(labelRec.events);
    }

    [Fact]
    public void A_blocking_graphic_without_handlers_still_takes_the_pointer_away_from_what_is_below()
    {
        using var ui = Fixture();
        var below = ui.AddImage("below", Vec2.Zero, new Vec2(400, 400)).AddComponent<PointerRecorder>();
        // A sibling of the image below, not its child, so a press that stops here has no ancestor
        // with a handler to climb to.
        ui.AddImage("plain cover", Vec2.Zero, new Vec2(400, 400));
        ui.Frame(540, 960, true);
        ui.Frame(540, 960, false);
        Assert.Empty(below.Presses);
    }

    [Fact]
    public void Events_go_to_the_nearest_ancestor_with_a_handler()
    {
        using var ui = Fixture();
        var panel = ui.AddImage("panel", Vec2.Zero, new Vec2(400, 400));
        var rec = panel.AddComponent<PointerRecorder>();
        // The pointer hits this icon, which has no handler, and the press climbs to its parent,
        // the panel.
        ui.AddImage("icon", Vec2.Zero, new Vec2(50, 50), panel.Transform);
        ui.Frame(540, 960, true);
        Assert.Equal("down", rec.Presses);
    }

    [Fact]
    public void A_higher_sort_order_canvas_is_on_top()
    {
        using var ui = Fixture();
        var top = ui.World.CreateObject("Top canvas");
        top.AddComponent<UiCanvas>().sortOrder = 5;
        var onTop = ui.AddImage("on top", Vec2.Zero, new Vec2(100, 100), top.Transform).AddComponent<PointerRecorder>();
        var onBase = ui.AddImage("on base", Vec2.Zero, new Vec2(100, 100)).AddComponent<PointerRecorder>();
        ui.Frame(540, 960, true);
        Assert.Equal("down", onTop.Presses);
        Assert.Empty(onBase.Presses);
    }

    [Fact]
    public void A_drag_begins_past_the_threshold_and_then_reports_each_move()
    {
        using var ui = Fixture();
        // The third frame lies (6, 8) from the press, and the root of 36 + 64 is exactly 10: the
        // distance is measured in a straight line, and reaching the threshold is enough.
        ui.Module.dragThreshold = 10f;
        var rec = ui.AddImage("area", Vec2.Zero, new Vec2(1000, 1000)).AddComponent<PointerRecorder>();

        ui.Frame(500, 900, true);
        ui.Frame(506, 900, true);   // 6 px: still a press
        ui.Frame(506, 908, true);   // 10 px from the press: the drag begins here
        ui.Frame(506, 908, true);   // no movement: no drag event
        ui.Frame(520, 930, true);
        ui.Frame(520, 930, false);

        Assert.Equal("down begin drag drag up click end", rec.Presses);
        // Drops the hover entries by index so that p lines up with the words in Presses: p[0] is
        // the down, p[1] the begin.
        var p = rec.positions.Where((_, i) => rec.events[i] is not ("enter" or "exit")).ToList();
        Assert.Equal(new Vec2(506, 908), p[1]); // begin-drag at the current position
        Assert.Equal(new Vec2(506, 908), p[2]); // and a drag at the same position in the same frame
        Assert.Equal(new Vec2(520, 930), p[3]);
    }

    [Fact]
    public void A_drag_away_from_a_button_inside_a_drag_area_cancels_the_click()
    {
        using var ui = Fixture();
        var area = ui.AddImage("area", Vec2.Zero, new Vec2(1000, 1000));
        var areaRec = area.AddComponent<PointerRecorder>();
        var buttonObj = ui.AddImage("button", Vec2.Zero, new Vec2(200, 200), area.Transform);
        var button = buttonObj.AddComponent<UiButton>();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        // The area only drags: give the button's press to the button.
        areaRec.Enabled = false;
        // Takes drags but not presses, so the press belongs to the button and the drag to its
        // parent. That split is what costs the button its click; where one element takes both, as
        // in the threshold test, the click still comes.
        var dragOnly = area.AddComponent<DragOnly>();

        ui.Frame(540, 960, true);
        Assert.True(button.IsHeld);
        // The button spans 440 to 640, so the pointer is still over it: the press is lost to the
        // 20 px drag, not to leaving.
        ui.Frame(560, 960, true);
        Assert.False(button.IsHeld); // the drag took the press away
        // Released back over the button, where a press still held would have clicked. This frame
        // moves 20 px too, yet the drag count stays at 1.
        ui.Frame(540, 960, false);
        Assert.Equal(0, clicks);
        Assert.Equal(1, dragOnly.drags);
    }

    private sealed class DragOnly : Component, IDragListener
    {
        public int drags;
        public void OnDrag(PointerData p) => drags++;
    }

    [Fact]
    public void A_button_clicks_on_release_over_it_and_shows_the_pressed_tint_while_held()
    {
        using var ui = Fixture();
        var obj = ui.AddImage("button", Vec2.Zero, new Vec2(200, 100));
        var button = obj.AddComponent<UiButton>();
        var image = obj.GetComponent<UiImage>()!;
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);

        ui.Frame(540, 960, true);
        Assert.Equal(button.pressedTint, image.Tint);
        ui.Frame(540, 960, false);
        Assert.Equal(1, clicks);
        Assert.Equal(Color.White, image.Tint);

        // Pressed, moved off (tint goes), released elsewhere: no click.
        ui.Frame(540, 960, true);
        // The button ends at x = 640, so this leaves it with the mouse still down.
        ui.Frame(900, 960, true);
        Assert.Equal(Color.White, image.Tint);
        ui.Frame(900, 960, false);
        Assert.Equal(1, clicks);

        button.interactable = false;
        ui.Frame(540, 960, true);
        ui.Frame(540, 960, false);
        Assert.Equal(1, clicks);
        Assert.Equal(button.disabledTint, image.Tint);
    }

    [Fact]
    public void Enter_and_exit_follow_the_pointer_across_nested_elements()
    {
        using var ui = Fixture();
        var outer = ui.AddImage("outer", Vec2.Zero, new Vec2(400, 400));
        var outerRec = outer.AddComponent<PointerRecorder>();
        var inner = ui.AddImage("inner", Vec2.Zero, new Vec2(100, 100), outer.Transform);
        var innerRec = inner.AddComponent<PointerRecorder>();

        ui.Frame(700, 960, false); // over outer only
        ui.Frame(540, 960, false); // over inner (inside outer)
        ui.Frame(100, 100, false); // over nothing

        // A single enter although the pointer went on to the inner image: being over a child
        // counts as being over its parent, so outer exits only when the pointer leaves both.
        Assert.Equal(new[] { "enter", "exit" }, outerRec.events);
        Assert.Equal(new[] { "enter", "exit" }, innerRec.events);
    }

    [Fact]
    public void A_slider_follows_the_pointer_and_reports_each_change()
    {
        using var ui = Fixture();
        var obj = ui.World.CreateObject("slider", ui.Canvas.Transform);
        obj.AddComponent<UiRect>().sizeDelta = new Vec2(400, 40); // x from 340 to 740
        var slider = obj.AddComponent<UiSlider>();
        slider.minValue = 0;
        slider.maxValue = 10;
        var seen = new List<float>();
        slider.onValueChanged.AddListener(seen.Add);

        ui.Frame(440, 960, true);   // a quarter along
        ui.Frame(443, 960, true);   // dragging from the first pixel (no threshold for sliders)
        ui.Frame(900, 960, true);   // past the end: held at max
        ui.Frame(900, 960, false);

        // The value is the share of the 400 px width times 10: 100 / 400 gives 2.5, 103 / 400
        // gives 2.575, and 900 is clamped to 10. Rounding absorbs float error, and the release
        // adds no event.
        Assert.Equal(new[] { 2.5f, 2.575f, 10f }, seen.Select(v => MathF.Round(v, 3)));
        Assert.Equal(10f, slider.Value);

        slider.Value = 10f;          // no change, no event
        // The value is already the whole number 10, so switching this on reports nothing. Next 3.4
        // is rounded to 3 and -5 is clamped to 0, each raising one event.
        slider.wholeNumbers = true;
        slider.Value = 3.4f;
        slider.Value = -5f;
        Assert.Equal(new[] { 3f, 0f }, seen.Skip(3));
    }

    [Fact]
    public void Pointer_data_is_one_object_per_pointer_and_frames_allocate_nothing()
    {
        using var ui = Fixture();
        var rec = ui.AddImage("area", Vec2.Zero, new Vec2(1000, 1000)).AddComponent<CountingHandler>();
        // Runs the press, drag and release paths before measuring, so that what they allocate on
        // first use is not counted.
        for (int i = 0; i < 30; i++) ui.Frame(500 + i, 900, i < 25); // warm up: a full press and drag
        long allocated = Allocations.SteadyBytes(() =>
        {
            // Held for 30 frames and up for 10, so 200 frames make five full gestures, all inside
            // the area.
            for (int i = 0; i < 200; i++) ui.Frame(500 + (i % 50), 900 + (i % 7), i % 40 < 30);
        });
        Assert.Equal(0, allocated);
        // Guards against a hollow pass: without real drags, zero bytes would prove little.
        Assert.True(rec.drags > 50);
        // The same object serves press after press, so a listener that needs a value later must
        // copy it, as PointerRecorder does with Position.
        Assert.Single(rec.seen);
    }

    /// <summary>
    /// Stands in for PointerRecorder, whose growing lists would allocate during the measured
    /// frames. Adding an object the set already holds does not grow it.
    /// </summary>
    private sealed class CountingHandler : Component, IPointerDownListener, IDragListener
    {
        public int drags;
        public readonly HashSet<PointerData> seen = new();
        public void OnPointerDown(PointerData p) => seen.Add(p);
        public void OnDrag(PointerData p) { drags++; seen.Add(p); }
    }

    /// <summary>
    /// In each row x and y are fed in, and ex and ey are where the release must be reported. NaN
    /// falls back to the earlier position, while infinities and huge finite values are clamped to
    /// the limit of their own sign.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 960f, 540f, 960f)]                   // not a number: the pointer stays where it was
    [InlineData(540f, float.NaN, 540f, 960f)]
    [InlineData(float.PositiveInfinity, 960f, UiInputModule.MAX_POINTER_COORDINATE, 960f)]
    [InlineData(1e20f, -1e20f, UiInputModule.MAX_POINTER_COORDINATE, -UiInputModule.MAX_POINTER_COORDINATE)]
    [InlineData(float.NegativeInfinity, float.MaxValue, -UiInputModule.MAX_POINTER_COORDINATE, UiInputModule.MAX_POINTER_COORDINATE)]
    public void A_pointer_position_beyond_reason_is_held_or_clamped_before_any_event(float x, float y, float ex, float ey)
    {
        using var ui = Fixture();
        var target = ui.AddImage("target", Vec2.Zero, new Vec2(400, 400)).AddComponent<PointerRecorder>();
        // Gives the pointer a sound position over the target, which the NaN rows fall back to, and
        // makes the target the owner of the press.
        ui.Frame(540, 960, true);
        ui.Frame(x, y, true);
        ui.Frame(x, y, false);

        // The up must reach the pressed element even in the rows where the clamped position lies
        // far outside it.
        Assert.Contains("up", target.events);
        foreach (var p in target.positions) Assert.True(float.IsFinite(p.x) && float.IsFinite(p.y), $"an event carried {p}");
        Assert.Equal(new Vec2(ex, ey), target.positions[target.events.LastIndexOf("up")]);
    }
}
