using Ostrel.Engine;

namespace Ostrel.Game.Tests.Input;

/// <summary>
/// A world with an input module, a canvas and a touch sensor stretched over it; the mouse is
/// driven by writing the device state one frame at a time.
/// </summary>
internal sealed class TouchFixture : IDisposable
{
    public readonly World World;
    public readonly UiInputModule Module;
    public readonly UiCanvas Canvas;
    public readonly TouchSensor Sensor;
    public readonly List<Vec2> Drags = new();
    public readonly List<Vec2> Presses = new();
    public int Releases;

    public TouchFixture(int screenWidth = 450, int screenHeight = 800, float match = 0.5f, Vec2? anchorMax = null)
    {
        World = new World();
        World.Log.ToConsole = false;
        World.Devices.ScreenWidth = screenWidth;
        World.Devices.ScreenHeight = screenHeight;
        Module = World.CreateObject("UI Input").AddComponent<UiInputModule>();
        var canvasObj = World.CreateObject("Canvas");
        Canvas = canvasObj.AddComponent<UiCanvas>();
        Canvas.matchWidthOrHeight = match;

        // Detached first, so the sensor meets a complete element at its creation.
        var area = new SceneObject("Touch Area");
        var rect = area.AddComponent<UiRect>();
        rect.Stretch();
        if (anchorMax.HasValue) rect.anchorMax = anchorMax.Value;
        var image = area.AddComponent<UiImage>();
        image.color = Color.Clear;
        Sensor = area.AddComponent<TouchSensor>();
        area.Transform.SetParent(canvasObj.Transform, false);
        World.Adopt(area);

        Sensor.onDragInCanvasUnits.AddListener(Drags.Add);
        Sensor.onPointerDown.AddListener(Presses.Add);
        Sensor.onPointerUp.AddListener(() => Releases++);
    }

    public void Frame(float x, float y, bool down) => World.PointerFrame(x, y, down);

    public void Dispose() => World.Dispose();
}
