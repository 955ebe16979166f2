using Ostrel.Engine;

namespace Ostrel.Game.Tests.InputRecording;

/// <summary>A window that gives the mouse as events: what the recorder keeps of it, and what its playback gives back.</summary>
public class RecordedPointerEventsTests
{
    private sealed class DragPositions : Component, IDragListener
    {
        public readonly List<float> xs = new();
        public void OnDrag(PointerData p) => xs.Add(p.Position.x);
    }

    /// <summary>A press, then frames of two 6 px moves each, then a release: as events and as each frame's state.</summary>
    private static void Drag(RecorderFixture f)
    {
        float x = 100f;
        f.Frame(d => Feed(d, true, DevicePointerEvent.Press(0, new Vec2(x, 300))));
        for (int i = 0; i < 6; i++)
        {
            f.Frame(d => Feed(d, true, DevicePointerEvent.Move(new Vec2(x + 6, 300)), DevicePointerEvent.Move(new Vec2(x + 12, 300))));
            x += 12;
        }
        f.Frame(d => Feed(d, false, DevicePointerEvent.Release(0, new Vec2(x, 300))));
    }

    private static void Feed(DeviceState d, bool held, params DevicePointerEvent[] events)
    {
        d.PointerEventsSupported = true;
        foreach (var e in events) d.AddPointerEvent(e);
        d.MousePosition = events[^1].Position;
        d.SetMouseButton(0, held);
    }

    [Fact]
    public void A_drag_recorded_from_pointer_events_plays_back_as_the_same_drag()
    {
        using var f = new RecorderFixture();
        var canvas = f.World.CreateObject("Canvas");
        canvas.AddComponent<UiCanvas>();
        canvas.AddComponent<UiRect>();
        var area = f.World.CreateObject("area", canvas.Transform);
        area.AddComponent<UiRect>().sizeDelta = new Vec2(2000, 2000);
        area.AddComponent<UiImage>();
        var drags = area.AddComponent<DragPositions>();

        f.Press(Key.R);
        Drag(f);
        f.Press(Key.R);
        var recorded = drags.xs.ToList();
        drags.xs.Clear();

        // The playback answers from the recording; the mouse lies still meanwhile.
        f.Press(Key.P);
        f.Frames(15);

        Assert.NotEmpty(recorded);
        Assert.Equal(recorded, drags.xs);
    }
}
