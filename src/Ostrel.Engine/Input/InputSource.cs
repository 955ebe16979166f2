namespace Ostrel.Engine;

/// <summary>
/// The one road from the devices to everything that reads input: the UI input module and game
/// code (through <see cref="World.Input"/>). This base answers from the device state that the
/// host writes each frame; a subclass placed in the input module's override slot can record,
/// replay or invent the answers. Every query is virtual, so such a subclass sees them all.
/// </summary>
/// <remarks>
/// The query names follow the input source contract that recorders are written against; they
/// are kept exactly so that overrides line up.
/// </remarks>
public class InputSource : Component
{
    public const int LEFT_BUTTON = 0;
    public const int RIGHT_BUTTON = 1;
    public const int MIDDLE_BUTTON = 2;

    private readonly World? _detachedWorld;
    private CompositionMode _compositionMode;
    private Vec2 _compositionCursorPosition;

    public InputSource() { }

    /// <summary>A source that belongs to no scene object and reads the devices of <paramref name="world"/>.</summary>
    internal InputSource(World world) { _detachedWorld = world; }

    /// <summary>The raw device state this source answers from.</summary>
    protected DeviceState Devices => _detachedWorld != null ? _detachedWorld.Devices : World.Devices;

    // ---- text composition ----

    /// <summary>Text being composed by an input method, not yet committed.</summary>
    public virtual string compositionString => Devices.CompositionString;

    public virtual CompositionMode compositionMode
    {
        get => _compositionMode;
        set => _compositionMode = value;
    }

    /// <summary>Where the input method draws its candidates (screen pixels).</summary>
    public virtual Vec2 compositionCursorPosition
    {
        get => _compositionCursorPosition;
        set => _compositionCursorPosition = value;
    }

    // ---- mouse ----

    public virtual bool mousePresent => Devices.MousePresent;

    /// <summary>The button went down this frame (0 left, 1 right, 2 middle).</summary>
    public virtual bool GetMouseButtonDown(int button) => Devices.GetMouseButtonDown(button);

    /// <summary>The button went up this frame.</summary>
    public virtual bool GetMouseButtonUp(int button) => Devices.GetMouseButtonUp(button);

    /// <summary>The button is held.</summary>
    public virtual bool GetMouseButton(int button) => Devices.GetMouseButton(button);

    /// <summary>The pointer in screen pixels, origin bottom-left, y up.</summary>
    public virtual Vec2 mousePosition => Devices.MousePosition;

    public virtual Vec2 mouseScrollDelta => Devices.ScrollDelta;

    /// <summary>
    /// Whether this source gives the mouse as events (<see cref="GetPointerEvent"/>); when it
    /// does, the UI input module reads the mouse from them and not from the frame's state.
    /// </summary>
    public virtual bool pointerEventsSupported => Devices.PointerEventsSupported;

    /// <summary>The mouse events of this frame, oldest first (none where they are not supported).</summary>
    public virtual int pointerEventCount => Devices.PointerEventCount;

    public virtual DevicePointerEvent GetPointerEvent(int index) => Devices.GetPointerEvent(index);

    // ---- touch ----

    /// <summary>Whether <see cref="GetTouch"/> gives real finger positions. The device state carries a count only.</summary>
    public virtual bool touchSupported => false;

    public virtual int touchCount => Devices.TouchCount;

    public virtual TouchPoint GetTouch(int index) => default;

    // ---- axes and named buttons ----

    /// <summary>
    /// -1, 0 or 1 for "horizontal" (left/right arrows, A/D) and "vertical" (down/up arrows, S/W);
    /// 0 for any other name.
    /// </summary>
    public virtual float GetAxisRaw(string axisName)
    {
        if (string.Equals(axisName, "horizontal", StringComparison.OrdinalIgnoreCase))
            return Axis(Key.LeftArrow, Key.A, Key.RightArrow, Key.D);
        if (string.Equals(axisName, "vertical", StringComparison.OrdinalIgnoreCase))
            return Axis(Key.DownArrow, Key.S, Key.UpArrow, Key.W);
        return 0f;
    }

    private float Axis(Key neg1, Key neg2, Key pos1, Key pos2)
    {
        float v = 0f;
        if (GetKey(neg1) || GetKey(neg2)) v -= 1f;
        if (GetKey(pos1) || GetKey(pos2)) v += 1f;
        return v;
    }

    /// <summary>The key of that name (see <see cref="KeyNames"/>) was pressed this frame.</summary>
    public virtual bool GetButtonDown(string buttonName) => GetKeyDown(KeyNames.FromName(buttonName));

    // ---- keys ----

    public virtual bool GetKey(Key key) => Devices.GetKey(key);
    public virtual bool GetKeyDown(Key key) => Devices.GetKeyDown(key);
    public virtual bool GetKeyUp(Key key) => Devices.GetKeyUp(key);

    // By name: resolved to a code, then asked through the code queries above, so a source that
    // overrides those answers these too. Resolving a name allocates; use codes in per-frame code.
    public bool GetKey(string keyName) => GetKey(KeyNames.FromName(keyName));
    public bool GetKeyDown(string keyName) => GetKeyDown(KeyNames.FromName(keyName));
    public bool GetKeyUp(string keyName) => GetKeyUp(KeyNames.FromName(keyName));
}
