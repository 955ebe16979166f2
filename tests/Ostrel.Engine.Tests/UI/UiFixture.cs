namespace Ostrel.Engine.Tests.UI;

/// <summary>A world with an input module and one canvas, driven by writing the device state frame by frame.</summary>
internal sealed class UiFixture : IDisposable
{
    public readonly World World;
    public readonly UiInputModule Module;
    public readonly UiCanvas Canvas;

    public UiFixture(int screenWidth = 450, int screenHeight = 800)
    {
        World = new World();
        World.Log.ToConsole = false;
        World.Devices.ScreenWidth = screenWidth;
        World.Devices.ScreenHeight = screenHeight;
        Module = World.CreateObject("UI Input").AddComponent<UiInputModule>();
        var canvasObj = World.CreateObject("Canvas");
        Canvas = canvasObj.AddComponent<UiCanvas>();
        canvasObj.AddComponent<UiRect>();
    }

    /// <summary>An element with a rectangle and an image; size and position in canvas units (anchors and pivot at the centre by default).</summary>
    public SceneObject AddImage(string name, Vec2 position, Vec2 size, Transform? parent = null)
    {
        var obj = World.CreateObject(name, parent ?? Canvas.Transform);
        var rect = obj.AddComponent<UiRect>();
        rect.anchoredPosition = position;
        rect.sizeDelta = size;
        obj.AddComponent<UiImage>();
        return obj;
    }

    /// <summary>One frame with the mouse at (<paramref name="x"/>, <paramref name="y"/>) and the left button held or not.</summary>
    public void Frame(float x, float y, bool leftDown) => World.PointerFrame(x, y, leftDown);

    public void Dispose() => World.Dispose();
}

/// <summary>Writes down every pointer event it gets, with the pointer's position.</summary>
internal sealed class PointerRecorder : Component, IPointerDownListener, IPointerUpListener, IDragBeginListener, IDragListener, IDragEndListener, IClickListener, IPointerEnterListener, IPointerExitListener
{
    public readonly List<string> events = new();
    public readonly List<Vec2> positions = new();
    public int lastPointerId;

    private void Note(string what, PointerData p)
    {
        events.Add(what);
        positions.Add(p.Position);
        lastPointerId = p.PointerId;
    }

    public void OnPointerDown(PointerData p) => Note("down", p);
    public void OnPointerUp(PointerData p) => Note("up", p);
    public void OnDragBegin(PointerData p) => Note("begin", p);
    public void OnDrag(PointerData p) => Note("drag", p);
    public void OnDragEnd(PointerData p) => Note("end", p);
    public void OnClick(PointerData p) => Note("click", p);
    public void OnPointerEnter(PointerData p) => Note("enter", p);
    public void OnPointerExit(PointerData p) => Note("exit", p);

    /// <summary>The events without hover ones, joined.</summary>
    public string Presses => string.Join(" ", events.Where(e => e != "enter" && e != "exit"));
}
