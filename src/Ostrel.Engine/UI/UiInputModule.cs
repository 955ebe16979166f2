namespace Ostrel.Engine;

/// <summary>
/// The standard input module: each frame, before the components' frame steps, it reads the
/// pointer through its input source, finds the topmost graphic that catches the pointer, and
/// sends pointer-down, pointer-up, click, enter, exit, begin-drag, drag and end-drag events to
/// the handlers on that graphic's object or the nearest object above it. Fingers are used when
/// the source reports touches; otherwise the three mouse buttons, each its own pointer.
/// The first enabled module in the world is the one that runs.
/// </summary>
/// <remarks>
/// A drag begins once the pointer has moved <see cref="dragThreshold"/> pixels from where it was
/// pressed; in that frame the drag target gets the begin-drag and then a drag at the same
/// position. Drag events come only in frames in which the pointer moved. Where the source gives
/// the mouse as events, each event is taken in turn: the drag then begins at the event that
/// crossed the threshold, and each move is one drag event.
/// </remarks>
public class UiInputModule : Component
{
    /// <summary>Pixels from the press position before a press becomes a drag.</summary>
    public float dragThreshold = 10f;
    /// <summary>Seconds between clicks on one element that still count as one multiple click.</summary>
    public float multiClickTime = 0.3f;

    [NonSerialized] private InputSource? _defaultInput;
    [NonSerialized] private InputSource? _inputOverride;
    private readonly PointerData[] _mouse =
    {
        new(PointerData.MOUSE_LEFT_ID, PointerButton.Left),
        new(PointerData.MOUSE_RIGHT_ID, PointerButton.Right),
        new(PointerData.MOUSE_MIDDLE_ID, PointerButton.Middle),
    };
    private readonly List<PointerData> _touches = new();
    private bool _mouseSeen;

    /// <summary>
    /// The source to read instead of the default one (a recorder, a script, a test). Null, or a
    /// source that has been destroyed, leaves the default in charge.
    /// </summary>
    public InputSource? InputOverride
    {
        get => _inputOverride;
        set => _inputOverride = value;
    }

    /// <summary>The source this module reads: the override when set, else the default source.</summary>
    public InputSource Input
    {
        get
        {
            if (_inputOverride != null && !_inputOverride.IsDestroyed) return _inputOverride;
            if (_defaultInput != null && !_defaultInput.IsDestroyed) return _defaultInput;
            return World.Ui.DeviceInput;
        }
    }

    /// <summary>The mouse pointer for a button (left, right, middle).</summary>
    public PointerData MousePointer(PointerButton button) => _mouse[(int)button];

    /// <summary>Sets up the default input source: a plain <see cref="InputSource"/> on this object, added if missing.</summary>
    protected internal override void OnCreate()
    {
        var comps = SceneObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i].GetType() == typeof(InputSource) && !comps[i].IsDestroyed)
            {
                _defaultInput = (InputSource)comps[i];
                return;
            }
        }
        _defaultInput = SceneObject.AddComponent<InputSource>();
    }

    protected internal override void OnEnabled() => World.Ui.RegisterModule(this);
    protected internal override void OnDisabled() => World.Ui.UnregisterModule(this);

    /// <summary>Reads this frame's pointer input and sends the events. The UI system calls it once a frame.</summary>
    public virtual void Process()
    {
        var input = Input;
        var ui = World.Ui;
        if (input.touchSupported && input.touchCount > 0)
        {
            ProcessTouches(input, ui);
            return;
        }
        if (!input.mousePresent) return;
        if (input.pointerEventsSupported)
        {
            ProcessPointerEvents(input, ui);
            return;
        }

        Vec2 pos = Sane(input.mousePosition, _mouse[0].Position);
        var hit = ui.FindTopmostGraphic(pos)?.SceneObject;
        for (int b = 0; b < _mouse.Length; b++)
        {
            var p = _mouse[b];
            p.Delta = _mouseSeen ? pos - p.Position : Vec2.Zero;
            p.Position = pos;
            p.HitObject = hit;
            bool down = input.GetMouseButtonDown(b);
            bool up = input.GetMouseButtonUp(b);
            if (down) Press(p);
            if (up && p.IsPressed) Release(p);
            if (b == 0) UpdateHover(p, hit);
            if (p.IsPressed) Drag(p);
        }
        _mouseSeen = true;
    }

    /// <summary>
    /// The mouse event by event: each move, press and release at the position it happened, so
    /// that a drag begins where the pointer crossed the threshold and every move is its own drag
    /// event, however many of them one frame holds.
    /// </summary>
    private void ProcessPointerEvents(InputSource input, UiSystem ui)
    {
        for (int b = 0; b < _mouse.Length; b++) _mouse[b].Delta = Vec2.Zero;
        int count = input.pointerEventCount;
        for (int i = 0; i < count; i++)
        {
            var e = input.GetPointerEvent(i);
            Vec2 pos = Sane(e.Position, _mouse[0].Position);
            var hit = ui.FindTopmostGraphic(pos)?.SceneObject;
            for (int b = 0; b < _mouse.Length; b++)
            {
                var p = _mouse[b];
                p.Delta = _mouseSeen ? pos - p.Position : Vec2.Zero;
                p.Position = pos;
                p.HitObject = hit;
            }
            _mouseSeen = true;
            if ((uint)e.Button < (uint)_mouse.Length)
            {
                var p = _mouse[e.Button];
                if (e.Kind == DevicePointerEventKind.Press && !p.IsPressed) Press(p);
                else if (e.Kind == DevicePointerEventKind.Release && p.IsPressed) Release(p);
            }
            UpdateHover(_mouse[0], hit);
            for (int b = 0; b < _mouse.Length; b++)
                if (_mouse[b].IsPressed) Drag(_mouse[b]);
        }
    }

    /// <summary>How far off the screen, in pixels either way, a pointer position is believed.</summary>
    public const float MAX_POINTER_COORDINATE = 100_000f;

    /// <summary>
    /// A pointer position fit for the events: a position that is not a number stays where the
    /// pointer was, and one far beyond any screen is held at <see cref="MAX_POINTER_COORDINATE"/>,
    /// so that no source (device, script, recording) can send infinities down the drag road.
    /// </summary>
    public static Vec2 Sane(Vec2 position, Vec2 last)
    {
        float x = float.IsNaN(position.x) ? last.x : Math.Clamp(position.x, -MAX_POINTER_COORDINATE, MAX_POINTER_COORDINATE);
        float y = float.IsNaN(position.y) ? last.y : Math.Clamp(position.y, -MAX_POINTER_COORDINATE, MAX_POINTER_COORDINATE);
        return new Vec2(x, y);
    }

    private void ProcessTouches(InputSource input, UiSystem ui)
    {
        int count = input.touchCount;
        for (int i = 0; i < count; i++)
        {
            TouchPoint t = input.GetTouch(i);
            var p = TouchPointer(t.fingerId);
            bool began = t.phase == TouchPointPhase.Began;
            bool ended = t.phase is TouchPointPhase.Ended or TouchPointPhase.Cancelled;
            Vec2 pos = Sane(t.position, p.Position);
            p.Delta = began ? Vec2.Zero : pos - p.Position;
            p.Position = pos;
            var hit = ui.FindTopmostGraphic(pos)?.SceneObject;
            p.HitObject = hit;
            if (began)
            {
                UpdateHover(p, hit);
                Press(p);
            }
            if (ended)
            {
                if (p.IsPressed) Release(p);
                UpdateHover(p, null);
            }
            else
            {
                UpdateHover(p, hit);
                if (p.IsPressed) Drag(p);
            }
        }
    }

    private PointerData TouchPointer(int fingerId)
    {
        PointerData? free = null;
        for (int i = 0; i < _touches.Count; i++)
        {
            var p = _touches[i];
            if (p.PointerId == fingerId) return p;
            if (free == null && !p.IsPressed && p.HoverTarget == null) free = p;
        }
        if (free != null)
        {
            free.PointerId = fingerId;
            return free;
        }
        var created = new PointerData(fingerId, PointerButton.Left);
        _touches.Add(created);
        return created;
    }

    private void Press(PointerData p)
    {
        p.IsPressed = true;
        p.Dragging = false;
        p.UseDragThreshold = true;
        p.EligibleForClick = true;
        p.PressPosition = p.Position;
        p.PressHitObject = p.HitObject;
        p.DragTarget = UiEvents.FindHandler<IDragListener>(p.HitObject);
        var target = UiEvents.SendUpHierarchy(p.HitObject, p, UiEvents.s_down);
        p.PressTarget = target ?? UiEvents.FindHandler<IClickListener>(p.HitObject);
    }

    private void Release(PointerData p)
    {
        p.IsPressed = false;
        var pressTarget = p.PressTarget;
        UiEvents.Send(pressTarget, p, UiEvents.s_up);

        var clickTarget = UiEvents.FindHandler<IClickListener>(p.HitObject);
        if (pressTarget != null && pressTarget == clickTarget && p.EligibleForClick)
        {
            double now = Clock.UnscaledTime;
            p.ClickCount = p.LastClickTarget == clickTarget && now - p.ClickTime < multiClickTime ? p.ClickCount + 1 : 1;
            p.ClickTime = now;
            p.LastClickTarget = clickTarget;
            UiEvents.Send(clickTarget, p, UiEvents.s_click);
        }

        if (p.DragTarget != null && p.Dragging) UiEvents.Send(p.DragTarget, p, UiEvents.s_dragEnd);

        p.Dragging = false;
        p.EligibleForClick = false;
        p.PressTarget = null;
        p.PressHitObject = null;
        p.DragTarget = null;
    }

    private void Drag(PointerData p)
    {
        if (p.DragTarget == null || !p.IsPointerMoving) return;
        if (!p.Dragging)
        {
            float threshold = p.UseDragThreshold ? dragThreshold : 0f;
            if ((p.Position - p.PressPosition).SqrLength < threshold * threshold) return;
            UiEvents.Send(p.DragTarget, p, UiEvents.s_dragBegin);
            p.Dragging = true;
            if (p.PressTarget != p.DragTarget)
            {
                // Another element took the press (a button inside a drag area): the drag takes it away.
                UiEvents.Send(p.PressTarget, p, UiEvents.s_up);
                p.EligibleForClick = false;
                p.PressTarget = null;
            }
        }
        UiEvents.Send(p.DragTarget, p, UiEvents.s_drag);
    }

    private static void UpdateHover(PointerData p, SceneObject? hit)
    {
        var old = p.HoverTarget;
        if (old == hit) return;
        SceneObject? common = null;
        if (old != null && hit != null)
        {
            for (var t = old.Transform; t != null; t = t.Parent)
            {
                if (hit.Transform.IsChildOf(t)) { common = t.SceneObject; break; }
            }
        }
        for (var t = old?.Transform; t != null && t.SceneObject != common; t = t.Parent)
            UiEvents.Send(t.SceneObject, p, UiEvents.s_exit);
        p.HoverTarget = hit;
        for (var t = hit?.Transform; t != null && t.SceneObject != common; t = t.Parent)
            UiEvents.Send(t.SceneObject, p, UiEvents.s_enter);
    }
}
