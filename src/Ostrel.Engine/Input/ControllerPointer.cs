namespace Ostrel.Engine;

/// <summary>
/// Plays the gamepad and the keyboard as the primary pointer, so that everything that reads the
/// pointer (input sources, a recorder, the UI events, touch areas) takes them as a mouse: a
/// gamepad run records and replays like a mouse run. It runs each frame after the devices are
/// read and before the UI input module, and writes the pointer into the device state only while
/// it drives it; otherwise the mouse passes through untouched.
/// </summary>
/// <remarks>
/// Two modes, chosen by what lies under <see cref="PRESS_POINT"/>:
/// <list type="bullet">
/// <item>Play (a drag area is there, no button): the left stick, the arrows or WASD press the
/// pointer there and drag it, at <see cref="DRAG_SPEED"/> screen heights a second at full tilt;
/// or, while <see cref="StickRadius"/> is set (an on-screen analog stick), hold it at the stick's
/// offset from the press point. Space or the south button hold it pressed without moving.</item>
/// <item>Menu (a panel or a prompt covers it): the same directions walk the <see cref="UiFocus"/>
/// from button to button, and Enter, the south or the start button tap the focused one.</item>
/// </list>
/// </remarks>
public sealed class ControllerPointer
{
    /// <summary>Stick deflections below this count as centred; beyond it the range is stretched back to 0..1.</summary>
    public const float STICK_DEAD_ZONE = 0.2f;
    /// <summary>How far the stick must be pushed to take a step through a menu.</summary>
    public const float MENU_STICK_THRESHOLD = 0.5f;
    /// <summary>Screen heights a second the pointer is dragged at full tilt.</summary>
    public const float DRAG_SPEED = 0.3f;
    /// <summary>A held direction steps through a menu again after this many seconds, then every <see cref="REPEAT_INTERVAL"/>.</summary>
    public const float REPEAT_DELAY = 0.4f, REPEAT_INTERVAL = 0.15f;
    /// <summary>How long the pointer takes to follow the stick across its whole radius, where a stage has an on-screen stick.</summary>
    public const float STICK_SWEEP_SECONDS = 0.1f;
    /// <summary>Where a press begins in play, as fractions of the screen (the lower middle, where a thumb would be).</summary>
    public static readonly Vec2 PRESS_POINT = new(0.5f, 0.3f);

    private readonly UiSystem _ui;
    private Vec2 _position, _origin;
    private bool _pressed;
    /// <summary>2: a tap presses this frame; 1: it releases this frame.</summary>
    private int _tapFrames;
    private bool _wroteLastFrame, _wroteEver, _writtenPressed;
    private Vec2 _written, _mouse;
    private bool _mouseSeen;
    private Vec2 _menuDirection;
    private double _repeatAt;

    internal ControllerPointer(UiSystem ui)
    {
        _ui = ui;
        Focus = new UiFocus(ui);
    }

    /// <summary>Whether the gamepad and keyboard drive the pointer at all (on by default).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Whether this frame's pointer is the controller's (pressed, being released, or tapping).</summary>
    public bool IsDriving { get; private set; }

    /// <summary>
    /// Screen pixels of stick offset at full deflection, while an on-screen analog stick wants the
    /// stick's position rather than a drag; 0 (the default) drags.
    /// </summary>
    public float StickRadius { get; set; }

    /// <summary>The button the controller would press in a menu.</summary>
    public UiFocus Focus { get; }

    /// <summary>The direction of the stick, or else of the arrows, WASD and the pad's cross, each axis -1 to 1.</summary>
    public static Vec2 Direction(DeviceState d)
    {
        Vec2 s = d.LeftStick;
        float length = s.Length;
        if (length > STICK_DEAD_ZONE)
        {
            float stretched = MathF.Min((length - STICK_DEAD_ZONE) / (1f - STICK_DEAD_ZONE), 1f);
            return s * (stretched / length);
        }
        float x = 0f, y = 0f;
        if (d.GetKey(Key.LeftArrow) || d.GetKey(Key.A) || d.GetKey(Key.GamepadLeft)) x -= 1f;
        if (d.GetKey(Key.RightArrow) || d.GetKey(Key.D) || d.GetKey(Key.GamepadRight)) x += 1f;
        if (d.GetKey(Key.DownArrow) || d.GetKey(Key.S) || d.GetKey(Key.GamepadDown)) y -= 1f;
        if (d.GetKey(Key.UpArrow) || d.GetKey(Key.W) || d.GetKey(Key.GamepadUp)) y += 1f;
        var keys = new Vec2(x, y);
        return x != 0f && y != 0f ? keys * 0.70710677f : keys;
    }

    /// <summary>Turns this frame's gamepad and keys into the pointer (called by the UI system before its input module runs).</summary>
    internal void Apply(DeviceState d, double now, float dt)
    {
        IsDriving = false;
        Focus.Refresh();
        bool mouseHeld = NoteMouse(d);
        if (!Enabled)
        {
            _pressed = false;
            _tapFrames = 0;
            return;
        }

        Vec2 direction = Direction(d);
        var pressPoint = new Vec2(d.ScreenWidth * PRESS_POINT.x, d.ScreenHeight * PRESS_POINT.y);
        bool play = _tapFrames == 0 && IsDragArea(pressPoint);

        if (_tapFrames > 0) Tap(d);
        else if (play) Play(d, direction, pressPoint, mouseHeld, dt);
        else if (_pressed) Write(d, pressed: _pressed = false);
        else Menu(d, direction, now);
        _wroteLastFrame = IsDriving;
    }

    // Keeps track of the real mouse: a mouse that moves or presses hides the focus. True while a mouse button is held.
    private bool NoteMouse(DeviceState d)
    {
        Vec2 m = d.MousePosition;
        // Where nothing writes the mouse (a run without a window) the last pointer written stays.
        bool mine = _wroteEver && m == _written;
        if (!mine)
        {
            if (_mouseSeen && m != _mouse) Focus.Visible = false;
            _mouse = m;
            _mouseSeen = true;
        }
        bool held = false;
        if (!_wroteLastFrame)
            for (int b = 0; b < DeviceState.MOUSE_BUTTONS; b++) held |= d.GetMouseButton(b);
        if (held) Focus.Visible = false;
        return held;
    }

    private bool IsDragArea(Vec2 point)
    {
        var hit = _ui.FindTopmostGraphic(point)?.SceneObject;
        return UiEvents.FindHandler<IDragListener>(hit) != null && UiEvents.FindHandler<IClickListener>(hit) == null;
    }

    private void Play(DeviceState d, Vec2 direction, Vec2 pressPoint, bool mouseHeld, float dt)
    {
        bool hold = d.GetKey(Key.Space) || d.GetKey(Key.GamepadSouth);
        bool wanted = (direction.x != 0f || direction.y != 0f || hold) && (_pressed || !mouseHeld);
        if (!wanted)
        {
            if (_pressed) Write(d, pressed: _pressed = false);
            return;
        }
        if (!_pressed)
        {
            _pressed = true;
            _origin = _position = pressPoint;
        }
        else if (StickRadius > 0f)
        {
            // Swept there over a few frames rather than jumped: a drag begins only once the
            // pointer has moved a little, and what it moved before that never reaches the stick.
            Vec2 target = _origin + direction * StickRadius;
            Vec2 step = target - _position;
            float most = StickRadius * dt / STICK_SWEEP_SECONDS;
            float length = step.Length;
            _position = length <= most || length == 0f ? target : _position + step * (most / length);
        }
        else
        {
            _position += direction * (DRAG_SPEED * d.ScreenHeight * dt);
            // Far off the screen, let go: the next frame takes hold again at the press point.
            if ((_position - _origin).Length > 2f * MathF.Max(d.ScreenWidth, d.ScreenHeight)) _pressed = false;
        }
        Write(d, _pressed);
    }

    private void Menu(DeviceState d, Vec2 direction, double now)
    {
        Vec2 step = MenuStep(d, direction, now);
        if (step.x != 0f || step.y != 0f)
        {
            Focus.Visible = true;
            Focus.Move(step);
        }
        // Alt+Enter belongs to the window (fullscreen).
        bool alt = d.GetKey(Key.LeftAlt) || d.GetKey(Key.RightAlt);
        bool tap = (d.GetKeyDown(Key.Return) && !alt) || d.GetKeyDown(Key.GamepadSouth) || d.GetKeyDown(Key.GamepadStart);
        if (!tap) return;
        Focus.Visible = true;
        if (Focus.CurrentCentre is not Vec2 centre) return;
        _position = centre;
        _tapFrames = 2;
        Tap(d);
    }

    private void Tap(DeviceState d)
    {
        Write(d, pressed: _tapFrames == 2);
        _tapFrames--;
    }

    /// <summary>The menu step of this frame: once when a direction is taken, again after a delay while it is held.</summary>
    private Vec2 MenuStep(DeviceState d, Vec2 direction, double now)
    {
        Vec2 dir = Vec2.Zero;
        if (MathF.Abs(direction.x) >= MENU_STICK_THRESHOLD || MathF.Abs(direction.y) >= MENU_STICK_THRESHOLD)
            dir = MathF.Abs(direction.x) >= MathF.Abs(direction.y) ? new Vec2(MathF.Sign(direction.x), 0f) : new Vec2(0f, MathF.Sign(direction.y));
        if (dir.x == 0f && dir.y == 0f)
        {
            _menuDirection = Vec2.Zero;
            return Vec2.Zero;
        }
        if (dir != _menuDirection)
        {
            _menuDirection = dir;
            _repeatAt = now + REPEAT_DELAY;
            return dir;
        }
        if (now < _repeatAt) return Vec2.Zero;
        _repeatAt = now + REPEAT_INTERVAL;
        return dir;
    }

    private void Write(DeviceState d, bool pressed)
    {
        d.MousePosition = _position;
        d.SetMouseButton(InputSource.LEFT_BUTTON, pressed);
        // Where the mouse comes as events, the UI reads those: the controller's take their place.
        if (d.PointerEventsSupported)
        {
            d.ClearPointerEvents();
            d.AddPointerEvent(DevicePointerEvent.Move(_position));
            if (pressed != _writtenPressed)
                d.AddPointerEvent(pressed ? DevicePointerEvent.Press(InputSource.LEFT_BUTTON, _position) : DevicePointerEvent.Release(InputSource.LEFT_BUTTON, _position));
        }
        _writtenPressed = pressed;
        _written = _position;
        _wroteEver = true;
        IsDriving = true;
    }
}
