using Ostrel.Engine;
using Raylib_cs;

namespace Ostrel.Desktop.Input;

/// <summary>
/// Copies the window's mouse and keyboard into the world's device state at the start of each
/// frame, turning the window's top-left pixel origin into the engine's bottom-left one. The
/// mouse is the primary pointer. Presses and releases go through a <see cref="PressQueue"/>, so
/// that none is lost when it is shorter than a frame: keys from the window library's queue of
/// pressed keys, mouse buttons from the X server's button events where there are such, else from
/// the held state.
/// </summary>
internal sealed class DeviceFeeder : IDisposable
{
    private readonly PressQueue _presses = new();
    private readonly X11ButtonEvents? _buttonEvents;
    private readonly Action<int, bool> _reportButton;

    public DeviceFeeder(bool useButtonEvents = true)
    {
        _buttonEvents = useButtonEvents ? X11ButtonEvents.TryOpen() : null;
        _reportButton = ReportButton;
    }

    /// <summary>Whether mouse buttons come as events (none lost) rather than as the held state.</summary>
    public bool HasButtonEvents => _buttonEvents != null;

    public void Read(DeviceState devices)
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

        if (_buttonEvents != null) _buttonEvents.Drain(_reportButton);
        else
            for (int b = 0; b < DeviceState.MOUSE_BUTTONS; b++) _presses.SampleButton(b, Raylib.IsMouseButtonDown((MouseButton)b));

        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            var key = KeyMap.ToKey((KeyboardKey)code);
            if (key != Key.None) _presses.ReportKeyPress(key);
        }
        var keys = KeyMap.Pairs;
        for (int i = 0; i < keys.Length; i++) _presses.SampleKey(keys[i].Key, Raylib.IsKeyDown(keys[i].Code));

        _presses.ApplyTo(devices);
        GamepadFeeder.Read(devices);
        bool anyButton = false;
        for (int b = 0; b < DeviceState.MOUSE_BUTTONS; b++) anyButton |= devices.GetMouseButton(b);

        // On the desktop the library mirrors a held mouse button as one touch; that press
        // already arrives as the mouse, so only further touches count as fingers.
        int touches = Raylib.GetTouchPointCount();
        if (touches == 1 && (anyButton || Raylib.IsMouseButtonDown(MouseButton.Left))) touches = 0;
        devices.TouchCount = touches;
    }

    // Raw events are not tied to our window: a press counts only with the pointer over it, a
    // release of a button we hold always does.
    private void ReportButton(int button, bool down)
    {
        if (down && !Raylib.IsCursorOnScreen()) return;
        _presses.ReportButton(button, down);
    }

    public void Dispose() => _buttonEvents?.Dispose();
}
