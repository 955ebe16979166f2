/*
 * Feeds the input module queued mouse events and checks that the outcome depends on their order,
 * not on how they fall into frames. EventFrame queues one frame's events and steps the world; Play
 * cuts the fixed gesture from Drag into frames of a given size and returns what the recorder saw.
 * The other tests put a whole click into one frame and press the right button.
 */
namespace Ostrel.Engine.Tests.UI;

/// <summary>The mouse given as events: each press, move and release taken in turn, however the frames group them.</summary>
public class PointerEventStreamTests
{
    private static UiFixture Fixture() => new(1080, 1920);

    /// <summary>
    /// MousePosition ends at the last event's position, so it alone could not tell where an earlier
    /// press in the same frame happened. With no events it keeps its value.
    /// </summary>
    private static void EventFrame(UiFixture ui, IEnumerable<DevicePointerEvent> events)
    {
        var d = ui.World.Devices;
        d.BeginFrame();
        d.PointerEventsSupported = true;
        foreach (var e in events)
        {
            d.AddPointerEvent(e);
            d.MousePosition = e.Position;
        }
        ui.World.Step(1f / 60f);
    }

    /// <summary>A press at (500, 900), eleven moves of 4 px to the right, a release.</summary>
    private static List<DevicePointerEvent> Drag()
    {
        var list = new List<DevicePointerEvent> { DevicePointerEvent.Press(0, new Vec2(500, 900)) };
        for (int i = 1; i <= 11; i++) list.Add(DevicePointerEvent.Move(new Vec2(500 + 4 * i, 900)));
        list.Add(DevicePointerEvent.Release(0, new Vec2(544, 900)));
        return list;
    }

    private static (string Events, string Positions) Play(int eventsPerFrame)
    {
        using var ui = Fixture();
        var area = ui.AddImage("area", Vec2.Zero, new Vec2(1000, 1000)).AddComponent<PointerRecorder>();
        EventFrame(ui, new[] { DevicePointerEvent.Move(new Vec2(500, 900)) });
        var drag = Drag();
        // Thirteen events make 13 frames at size 1, five at size 3 (the last holding just the
        // release), and one at size 13.
        for (int i = 0; i < drag.Count; i += eventsPerFrame) EventFrame(ui, drag.Skip(i).Take(eventsPerFrame));
        EventFrame(ui, Array.Empty<DevicePointerEvent>());
        // Filters indexes, not events, because positions runs parallel to events and both must
        // lose the same hover entries.
        var kept = Enumerable.Range(0, area.events.Count).Where(i => area.events[i] is not ("enter" or "exit")).ToList();
        return (area.Presses, string.Join(" ", kept.Select(i => area.positions[i].x)));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(13)]
    public void A_drag_begins_at_the_move_that_crossed_the_threshold_and_each_move_is_one_drag(int eventsPerFrame)
    {
        var (events, positions) = Play(eventsPerFrame);
        // 4, 8 px: under the 10 px threshold; the move to 12 px begins the drag there.
        Assert.Equal("down begin drag drag drag drag drag drag drag drag drag up click end", events);
        // Down at 500, begin at 512, nine drags from 512 to 544 in steps of 4, then up, click and
        // end at 544: 14 entries, matching the events above.
        Assert.Equal("500 512 512 516 520 524 528 532 536 540 544 544 544 544", positions);
    }

    [Fact]
    public void A_press_and_release_in_one_frame_is_a_click_where_it_happened()
    {
        using var ui = Fixture();
        // Centred at x = 540 - 300 = 240 and 200 wide, so it spans 140 to 340; the frame's last
        // move, to 900, ends well outside it.
        var button = ui.AddImage("button", new Vec2(-300, 0), new Vec2(200, 200)).AddComponent<PointerRecorder>();
        EventFrame(ui, new[]
        {
            DevicePointerEvent.Move(new Vec2(240, 960)),
            DevicePointerEvent.Press(0, new Vec2(240, 960)),
            DevicePointerEvent.Release(0, new Vec2(240, 960)),
            DevicePointerEvent.Move(new Vec2(900, 960)),
        });
        Assert.Equal("down up click", button.Presses);
        Assert.Equal(new Vec2(240, 960), button.positions[button.events.IndexOf("click")]);
    }

    [Fact]
    public void The_right_button_presses_its_own_pointer()
    {
        using var ui = Fixture();
        var area = ui.AddImage("area", Vec2.Zero, new Vec2(1000, 1000)).AddComponent<PointerRecorder>();
        EventFrame(ui, new[] { DevicePointerEvent.Press(1, new Vec2(540, 960)) });
        Assert.Equal("down", area.Presses);
        Assert.True(ui.Module.MousePointer(PointerButton.Right).IsPressed);
        Assert.False(ui.Module.MousePointer(PointerButton.Left).IsPressed);
    }
}
