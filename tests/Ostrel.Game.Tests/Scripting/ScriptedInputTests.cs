/*
 * Plays an input script against a small UI scene to show that its pointer actions arrive as
 * ordinary UI events. InputScriptDriver is installed on the world before the scene is built, and
 * PointerLog records what reaches the full-screen area. A second reload then checks that the new
 * scene's input module uses the same source.
 */
using Ostrel.Engine;
using Ostrel.Scripting;

namespace Ostrel.Game.Tests.Scripting;

public class ScriptedInputTests
{
    /// <summary>Counts the pointer events that reach a full-screen graphic.</summary>
    private sealed class PointerLog : Component, IPointerDownListener, IPointerUpListener, IDragListener
    {
        public readonly List<string> events = new();
        public void OnPointerDown(PointerData data) => events.Add($"down {data.Position}");
        public void OnPointerUp(PointerData data) => events.Add($"up {data.Position}");
        public void OnDrag(PointerData data) => events.Add("drag");
    }

    /// <summary>
    /// Anchors from zero to one stretch the area over the whole canvas, so the script's points land
    /// on it wherever they are. The log sits on the same object as the image to receive its events.
    /// </summary>
    private static PointerLog BuildScreen(World world)
    {
        var ui = world.CreateObject("UI");
        ui.AddComponent<UiInputModule>();
        var canvasObj = world.CreateObject("Canvas");
        canvasObj.AddComponent<UiCanvas>();
        var area = world.CreateObject("Area", canvasObj.Transform);
        var rect = area.AddComponent<UiRect>();
        rect.anchorMin = Vec2.Zero;
        rect.anchorMax = Vec2.One;
        area.AddComponent<UiImage>();
        return area.AddComponent<PointerLog>();
    }

    [Fact]
    public void A_script_reaches_the_ui_through_the_input_modules_override_slot_and_survives_reloads()
    {
        using var world = new World();
        world.Devices.ScreenWidth = 450;
        world.Devices.ScreenHeight = 800;
        world.MainSceneBuilder = w => BuildScreen(w);
        var driver = InputScriptDriver.Install(world, InputScript.Parse("""
            0.0 down 100 100
            0.05 drag 100 100 100 300 0.1
            0.2 up
            """));
        world.ReloadSceneNow();
        var log = world.FindFirst<PointerLog>()!;
        // Twenty steps last 0.33 s, enough to pass the "up" at 0.2.
        for (int i = 0; i < 20; i++) world.Step(1f / 60f);

        Assert.Equal("down (100, 100)", log.events[0]);
        Assert.Contains("drag", log.events);
        // The release happens where the drag ended at 0.15, not where the pointer first went down.
        Assert.Equal("up (100, 300)", log.events[^1]);
        Assert.Same(driver.Source, world.Input);

        world.ReloadScene();
        world.Step(1f / 60f);
        world.Step(1f / 60f);
        Assert.Same(driver.Source, world.Ui.CurrentModule!.InputOverride);
    }
}
