using Ostrel.Engine;
using Raylib_cs;

namespace Ostrel.Desktop.Input;

/// <summary>
/// Copies the window's mouse and keyboard into the world's device state at the start of each
/// frame, turning the window's top-left pixel origin into the engine's bottom-left one. The
/// mouse is the primary pointer.
/// </summary>
internal static class DeviceFeeder
{
    public static void Read(DeviceState devices)
    {
        devices.BeginFrame();
        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        devices.ScreenWidth = width;
        devices.ScreenHeight = height;

        var mouse = Raylib.GetMousePosition();
        devices.MousePosition = new Vec2(mouse.X, height - mouse.Y);
        var wheel = Raylib.GetMouseWheelMoveV();
        devices.ScrollDelta = new Vec2(wheel.X, wheel.Y);
        devices.MousePresent = true;
        bool anyButton = false;
        for (int b = 0; b < DeviceState.MOUSE_BUTTONS; b++)
        {
            bool down = Raylib.IsMouseButtonDown((MouseButton)b);
            devices.SetMouseButton(b, down);
            anyButton |= down;
        }

        // On the desktop the library mirrors a held mouse button as one touch; that press
        // already arrives as the mouse, so only further touches count as fingers.
        int touches = Raylib.GetTouchPointCount();
        if (touches == 1 && anyButton) touches = 0;
        devices.TouchCount = touches;

        var keys = KeyMap.Pairs;
        for (int i = 0; i < keys.Length; i++) devices.SetKey(keys[i].Key, Raylib.IsKeyDown(keys[i].Code));
    }
}
