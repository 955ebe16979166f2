using Ostrel.Engine;

namespace Ostrel.Game.Tests.Input;

public class TouchSensorTests
{
    [Theory]
    // Reference 1080x1920: a full-screen sensor spans the canvas, whatever the screen's pixels.
    [InlineData(450, 800, 0.5f, 1f, 2.4f, 2.4f)]
    [InlineData(1080, 1920, 0.5f, 1f, 1f, 1f)]
    [InlineData(1080, 960, 1f, 1f, 2f, 2f)]       // matched by height: canvas 2160 x 1920
    [InlineData(1080, 960, 0f, 1f, 1f, 1f)]       // matched by width: canvas 1080 x 960
    [InlineData(450, 800, 0.5f, 0.5f, 1.2f, 2.4f)] // left half of the screen only
    public void Canvas_factors_are_the_rectangle_in_canvas_units_over_the_screen_in_pixels(
        int w, int h, float match, float anchorMaxX, float expectX, float expectY)
    {
        using var f = new TouchFixture(w, h, match, new Vec2(anchorMaxX, 1f));
        Assert.Equal(expectX, f.Sensor.screenToCanvas.x, 4);
        Assert.Equal(expectY, f.Sensor.screenToCanvas.y, 4);
    }

    [Fact]
    public void Drag_deltas_are_per_event_scaled_and_flipped_in_y()
    {
        using var f = new TouchFixture(); // 2.4 canvas units per pixel
        f.Frame(100, 100, true);
        f.Frame(112, 100, true);  // past the 10-pixel threshold: begin-drag and a drag at the same point
        f.Frame(122, 130, true);  // right 10, up 30
        f.Frame(122, 130, true);  // no movement: no event
        f.Frame(112, 120, true);  // left 10, down 10
        f.Frame(112, 120, false);

        Assert.Equal(3, f.Drags.Count);
        Assert.Equal(Vec2.Zero, f.Drags[0]);
        AssertVec(new Vec2(24f, -72f), f.Drags[1]);   // a drag to the right is +x, upward is -y
        AssertVec(new Vec2(-24f, 24f), f.Drags[2]);
        // Together they are the whole movement since the drag began, scaled.
        Vec2 sum = f.Drags[0] + f.Drags[1] + f.Drags[2];
        AssertVec(new Vec2((112 - 112) * 2.4f, -(120 - 100) * 2.4f), sum);
        Assert.Equal(1, f.Releases);
    }

    [Theory]
    [InlineData(1, -1)]
    [InlineData(-1, 1)]
    [InlineData(2, 0)]
    public void Multipliers_apply_to_drags_but_not_to_the_press_position(int xm, int ym)
    {
        using var f = new TouchFixture();
        f.Sensor.xMultiplier = xm;
        f.Sensor.yMultiplier = ym;
        f.Frame(100, 200, true);
        f.Frame(100, 215, true);  // begin (zero delta)
        f.Frame(110, 225, true);

        Assert.Single(f.Presses);
        AssertVec(new Vec2(240f, 480f), f.Presses[0]);
        AssertVec(new Vec2(10 * 2.4f * xm, 10 * 2.4f * ym), f.Drags[^1]);
    }

    [Fact]
    public void Receivers_relay_the_sensor_events_unchanged()
    {
        using var f = new TouchFixture();
        var director = f.World.CreateObject("Director");
        var receiver = director.AddComponent<InputReceiver>();
        // Wired the way a stage wires its touch sensor.
        f.Sensor.onDragInCanvasUnits.AddListener(receiver.OnDrag);
        f.Sensor.onPointerUp.AddListener(receiver.OnPointerUp);
        f.Sensor.onPointerDown.AddListener(receiver.OnPointerDown);
        var drags = new List<Vec2>();
        var presses = new List<Vec2>();
        int ups = 0;
        receiver.onDrag.AddListener(drags.Add);
        receiver.onPointerDown.AddListener(presses.Add);
        receiver.onPointerUp.AddListener(() => ups++);

        f.Frame(100, 100, true);
        f.Frame(100, 120, true);
        f.Frame(130, 140, true);
        f.Frame(130, 140, false);

        Assert.Equal(f.Drags, drags);
        Assert.Equal(f.Presses, presses);
        Assert.Equal(1, ups);
        receiver.OnDrag(new Vec2(3, -4));
        Assert.Equal(new Vec2(3, -4), drags[^1]);
    }

    [Fact]
    public void A_pointer_down_button_fires_on_the_press_and_not_on_release()
    {
        using var f = new TouchFixture();
        var obj = new SceneObject("Start");
        obj.AddComponent<UiRect>().sizeDelta = new Vec2(300, 300);
        obj.AddComponent<UiImage>();
        var button = obj.AddComponent<PointerDownButton>();
        obj.Transform.SetParent(f.Canvas.Transform, false);
        f.World.Adopt(obj);
        int fired = 0;
        button.onPointerDown.AddListener(() => fired++);

        f.Frame(225, 400, true);   // the centre of the screen: over the button, which sits above the touch area
        Assert.Equal(1, fired);
        f.Frame(225, 400, false);
        Assert.Equal(1, fired);
        Assert.Empty(f.Presses);
    }

    private static void AssertVec(Vec2 expected, Vec2 actual)
    {
        Assert.Equal(expected.x, actual.x, 3);
        Assert.Equal(expected.y, actual.y, 3);
    }
}
