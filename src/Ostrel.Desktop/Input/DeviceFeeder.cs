using Ostrel.Engine;
using Raylib_cs;

namespace Ostrel.Desktop.Input;

/// <summary>
/// Carries the window's mouse and keyboard into the world's device state, step by step: once a
/// drawn frame <see cref="BeginFrame"/> reads what the window system reported, and before each
/// simulation step <see cref="FeedStep"/> writes what falls in that step, turning the window's
/// top-left pixel origin into the engine's bottom-left one. Where the X server gives mouse
/// events, each move, press and release goes to the step its time falls in, at the position it
/// happened, so that the same hand movement makes the same steps at any frame rate; elsewhere
/// every step of a frame gets the frame's pointer. Presses and releases also go through a
/// <see cref="PressQueue"/> into the held state, so that none is lost when shorter than a step.
/// </summary>
internal sealed class DeviceFeeder : IDisposable
{
    private readonly PressQueue _presses = new();
    private readonly X11PointerEvents? _pointerEvents;
    private readonly X11PointerEvents.Report _report;
    private readonly EventClock _eventClock = new();
    private readonly PointerEventQueue _waiting = new();
    private readonly bool[] _pressedThisFrame = new bool[DeviceState.MAX_KEY];
    private readonly bool[] _buttonHeld = new bool[DeviceState.MOUSE_BUTTONS];
    private Vec2 _pointer;
    private bool _pointerKnown;
    private Vec2 _scroll;
    private int _width, _height, _touches;
    private double _now;
    private float _windowX, _windowY;

    public DeviceFeeder(bool useWindowSystemEvents = true)
    {
        _pointerEvents = useWindowSystemEvents ? X11PointerEvents.TryOpen() : null;
        _report = Take;
    }

    /// <summary>Whether the mouse comes as timed events (none lost, each in its step) rather than as each frame's state.</summary>
    public bool HasPointerEvents => _pointerEvents != null;

    /// <summary>Writes the window's size and the pointer into <paramref name="devices"/> before the first frame (the scene reads the size when it loads).</summary>
    public void Prime(DeviceState devices)
    {
        ReadWindow();
        devices.ScreenWidth = _width;
        devices.ScreenHeight = _height;
        devices.MousePosition = WindowPointer();
        _lastEventPointer = devices.MousePosition;
    }

    /// <summary>Reads what the window system reported since the last frame; <paramref name="now"/> is in seconds on the clock the steps are timed by.</summary>
    public void BeginFrame(double now)
    {
        _now = now;
        ReadWindow();
        var wheel = Raylib.GetMouseWheelMoveV();
        _scroll += new Vec2(wheel.X, wheel.Y);

        if (_pointerEvents != null)
        {
            _movedThisFrame = false;
            _pointerEvents.Drain(_report);
            // A move the devices did not report (a warp of the pointer, the first move of a
            // device the server had not used yet) still reaches the window library.
            Vec2 seen = WindowPointer();
            // (The library's position is in whole pixels, the events' may not be.)
            if (!_movedThisFrame && (MathF.Abs(seen.x - _lastEventPointer.x) >= 1f || MathF.Abs(seen.y - _lastEventPointer.y) >= 1f))
            {
                _lastEventPointer = seen;
                _waiting.Add(now, DevicePointerEvent.Move(seen));
            }
        }
        else
            for (int b = 0; b < DeviceState.MOUSE_BUTTONS; b++) _presses.SampleButton(b, Raylib.IsMouseButtonDown((MouseButton)b));

        Array.Clear(_pressedThisFrame);
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            var key = KeyMap.ToKey((KeyboardKey)code);
            if (key == Key.None) continue;
            _presses.ReportKeyPress(key);
            _pressedThisFrame[(int)key] = true;
        }
        var keys = KeyMap.Pairs;
        for (int i = 0; i < keys.Length; i++) _presses.SampleKey(keys[i].Key, Raylib.IsKeyDown(keys[i].Code));

        // On the desktop the library mirrors a held mouse button as one touch; that press
        // already arrives as the mouse, so only further touches count as fingers.
        int touches = Raylib.GetTouchPointCount();
        if (touches == 1 && Raylib.IsMouseButtonDown(MouseButton.Left)) touches = 0;
        _touches = touches;
    }

    /// <summary>Whether the key was pressed during this drawn frame (for the window's own keys, which act whether or not the game steps).</summary>
    public bool KeyPressed(Key key) => (uint)key < (uint)_pressedThisFrame.Length && _pressedThisFrame[(int)key];

    /// <summary>Begins the device frame of one simulation step that covers real time up to <paramref name="stepEnd"/>.</summary>
    public void FeedStep(DeviceState devices, double stepEnd)
    {
        devices.BeginFrame();
        devices.ScreenWidth = _width;
        devices.ScreenHeight = _height;
        devices.ScrollDelta = _scroll;
        _scroll = Vec2.Zero;
        devices.MousePresent = true;
        devices.PointerEventsSupported = _pointerEvents != null;
        if (_pointerEvents != null)
        {
            while (_waiting.TryTake(stepEnd, out var e))
            {
                devices.AddPointerEvent(e);
                if (e.Kind != DevicePointerEventKind.Move) _presses.ReportButton(e.Button, e.Kind == DevicePointerEventKind.Press);
                _pointer = e.Position;
                _pointerKnown = true;
            }
            devices.MousePosition = _pointerKnown ? _pointer : WindowPointer();
        }
        else devices.MousePosition = WindowPointer();
        _presses.ApplyTo(devices);
        GamepadFeeder.Read(devices);
        devices.TouchCount = _touches;
    }

    private void ReadWindow()
    {
        _width = Raylib.GetScreenWidth();
        _height = Raylib.GetScreenHeight();
        var at = Raylib.GetWindowPosition();
        _windowX = at.X;
        _windowY = at.Y;
    }

    private Vec2 WindowPointer()
    {
        var mouse = Raylib.GetMousePosition();
        return new Vec2(mouse.X, _height - mouse.Y);
    }

    private Vec2 _lastEventPointer;
    private bool _movedThisFrame;

    // One event from the window system, queued for the step its time falls in. A press counts
    // only over our window; the release of a button we took always does.
    private void Take(uint serverMilliseconds, int button, bool down, double rootX, double rootY)
    {
        double time = _eventClock.ToLocal(serverMilliseconds, _now);
        if (button < 0)
        {
            _lastEventPointer = new Vec2((float)(rootX - _windowX), (float)(_height - (rootY - _windowY)));
            _movedThisFrame = true;
            _waiting.Add(time, DevicePointerEvent.Move(_lastEventPointer));
            return;
        }
        Vec2 at = _lastEventPointer;
        if (down)
        {
            if (_buttonHeld[button] || at.x < 0 || at.y < 0 || at.x >= _width || at.y >= _height) return;
            _buttonHeld[button] = true;
            _waiting.Add(time, DevicePointerEvent.Press(button, at));
        }
        else if (_buttonHeld[button])
        {
            _buttonHeld[button] = false;
            _waiting.Add(time, DevicePointerEvent.Release(button, at));
        }
    }

    public void Dispose() => _pointerEvents?.Dispose();
}
