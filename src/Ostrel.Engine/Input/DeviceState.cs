namespace Ostrel.Engine;

/// <summary>
/// The raw state of the input devices for the current frame, written by the host (the window,
/// or a script in headless runs) before the frame runs. Screen positions are in pixels with the
/// origin at the bottom-left corner and y pointing up.
/// </summary>
public sealed class DeviceState
{
    public const int MAX_KEY = 512;
    public const int MOUSE_BUTTONS = 3;

    private readonly bool[] _keys = new bool[MAX_KEY];
    private readonly bool[] _prevKeys = new bool[MAX_KEY];
    private readonly bool[] _buttons = new bool[MOUSE_BUTTONS];
    private readonly bool[] _prevButtons = new bool[MOUSE_BUTTONS];
    private readonly List<DevicePointerEvent> _pointerEvents = new(16);

    /// <summary>Screen size in pixels.</summary>
    public int ScreenWidth { get; set; } = 450;
    public int ScreenHeight { get; set; } = 800;

    public Vec2 MousePosition { get; set; }
    public Vec2 ScrollDelta { get; set; }
    public bool MousePresent { get; set; } = true;
    /// <summary>Fingers on a touch screen (0 where there is none).</summary>
    public int TouchCount { get; set; }
    public string CompositionString { get; set; } = "";

    /// <summary>
    /// Whether the host reports the mouse as events (<see cref="GetPointerEvent"/>), each in the
    /// frame it happened in, rather than only as the frame's state. Then the UI takes the pointer
    /// from the events, so that a drag turns into the same UI events whatever the frame rate.
    /// </summary>
    public bool PointerEventsSupported { get; set; }

    /// <summary>The mouse events of this frame, in the order they happened.</summary>
    public int PointerEventCount => _pointerEvents.Count;
    public DevicePointerEvent GetPointerEvent(int index) => _pointerEvents[index];
    public void AddPointerEvent(DevicePointerEvent e) => _pointerEvents.Add(e);
    /// <summary>Forgets this frame's mouse events (another device plays the pointer this frame).</summary>
    public void ClearPointerEvents() => _pointerEvents.Clear();
    /// <summary>Hides this frame's mouse presses from the game (a tool over the view took them); moves and releases still go through, so that no press is left hanging.</summary>
    public void DropPointerPresses() => _pointerEvents.RemoveAll(s_isPress);

    private static readonly Predicate<DevicePointerEvent> s_isPress = e => e.Kind == DevicePointerEventKind.Press;

    /// <summary>Whether a gamepad is connected; its buttons are keys (<see cref="Key.GamepadSouth"/> and on).</summary>
    public bool GamepadPresent { get; set; }

    /// <summary>The gamepad's left stick, each axis -1 to 1, x right and y up; held until set again.</summary>
    public Vec2 LeftStick
    {
        get => _leftStick;
        set => _leftStick = new Vec2(ClampAxis(value.x), ClampAxis(value.y));
    }

    private Vec2 _leftStick;

    // A stick reading that is not a number counts as centred.
    private static float ClampAxis(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, -1f, 1f);

    /// <summary>Starts a new frame: what was down becomes the previous state.</summary>
    public void BeginFrame()
    {
        Array.Copy(_keys, _prevKeys, MAX_KEY);
        Array.Copy(_buttons, _prevButtons, MOUSE_BUTTONS);
        ScrollDelta = Vec2.Zero;
        _pointerEvents.Clear();
    }

    public void SetKey(Key key, bool down) { if ((uint)key < MAX_KEY) _keys[(int)key] = down; }
    public void SetMouseButton(int button, bool down) { if ((uint)button < MOUSE_BUTTONS) _buttons[button] = down; }

    public bool GetKey(Key key) => (uint)key < MAX_KEY && _keys[(int)key];
    public bool GetKeyDown(Key key) => (uint)key < MAX_KEY && _keys[(int)key] && !_prevKeys[(int)key];
    public bool GetKeyUp(Key key) => (uint)key < MAX_KEY && !_keys[(int)key] && _prevKeys[(int)key];
    public bool GetMouseButton(int b) => (uint)b < MOUSE_BUTTONS && _buttons[b];
    public bool GetMouseButtonDown(int b) => (uint)b < MOUSE_BUTTONS && _buttons[b] && !_prevButtons[b];
    public bool GetMouseButtonUp(int b) => (uint)b < MOUSE_BUTTONS && !_buttons[b] && _prevButtons[b];
}
