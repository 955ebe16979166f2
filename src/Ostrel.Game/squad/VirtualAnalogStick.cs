using Ostrel.Engine;

namespace Ostrel.GuardSquad;

/// <summary>
/// Turns a press and drag reaching the <see cref="InputReceiver"/> on its object into an analog
/// stick: a deflection from 0 (inside <see cref="deadZoneRadius"/>) to 1 (at <see cref="radius"/>
/// canvas units or beyond) and a direction, sent at most once a frame when either changes, and
/// once more as (0, (0, 1)) on release. Wire <see cref="OnAnalogInput"/> to an <see cref="AnalogInputReceiver"/>.
/// Each drag delta is multiplied per axis by <see cref="xMultiplier"/> and <see cref="yMultiplier"/>
/// first, so that a stick fed by a touch sensor whose y points down (the stage's, for the rally
/// point) can still read up as up. While it is enabled, a gamepad's stick or the arrow keys hold
/// the pointer at the stick's offset rather than dragging it (see <see cref="ControllerPointer"/>).
/// </summary>
public class VirtualAnalogStick : Component, IContentValidation
{
    /// <summary>(deflection, direction).</summary>
    public class AnalogStickEvent : InvokableEvent<float, Vec2> { }

    public float radius = 50f;
    public float deadZoneRadius = 1f;
    /// <summary>Factor on the x of every drag delta.</summary>
    public float xMultiplier = 1f;
    /// <summary>Factor on the y of every drag delta.</summary>
    public float yMultiplier = 1f;
    public AnalogStickEvent onAnalogInput = new();
    [NonSerialized] public bool takingInput;
    /// <summary>Press position, canvas units.</summary>
    [NonSerialized] public Vec2 inputOrigin;
    /// <summary>Press position plus every drag delta since.</summary>
    [NonSerialized] public Vec2 inputPos;
    [NonSerialized] public Vec2 lastDir;
    [NonSerialized] public float lastMagnitude;

    private InputReceiver? _receiver;
    private Action<Vec2>? _onPointerDown, _onDrag;
    private Action? _onPointerUp;

    public AnalogStickEvent OnAnalogInput => onAnalogInput;

    protected override void OnCreate()
    {
        _receiver = GetComponent<InputReceiver>();
        if (_receiver == null)
        {
            Log.Error($"VirtualAnalogStick on '{SceneObject.HierarchyPath}' has no InputReceiver on its object: no touch reaches it");
            return;
        }
        _onPointerDown = OnPointerDown;
        _onPointerUp = OnPointerUp;
        _onDrag = OnDrag;
        _receiver.onPointerDown.AddListener(_onPointerDown);
        _receiver.onPointerUp.AddListener(_onPointerUp);
        _receiver.onDrag.AddListener(_onDrag);
    }

    protected override void OnDestroyed()
    {
        if (_receiver == null) return;
        _receiver.onPointerDown.RemoveListener(_onPointerDown!);
        _receiver.onPointerUp.RemoveListener(_onPointerUp!);
        _receiver.onDrag.RemoveListener(_onDrag!);
    }

    private void OnPointerDown(Vec2 pos)
    {
        inputOrigin = pos;
        inputPos = pos;
        takingInput = true;
        lastDir = new Vec2(0f, 1f);
        lastMagnitude = 0f;
    }

    private void OnDrag(Vec2 amount) => inputPos += new Vec2(amount.x * xMultiplier, amount.y * yMultiplier);

    protected override void OnEnabled() => LendRadiusToController();

    protected override void OnDisabled()
    {
        if (World.Ui.Controller.StickRadius == _lentRadius) World.Ui.Controller.StickRadius = 0f;
    }

    // The stick's full deflection in screen pixels (the canvas's scale), plus the distance the
    // pointer travels before a drag begins, which never reaches the stick.
    private void LendRadiusToController()
    {
        float scale = 1f;
        var canvases = World.Ui.Canvases;
        for (int i = 0; i < canvases.Count; i++)
            if (canvases[i].IsRootCanvas) { scale = canvases[i].ScaleFactor; break; }
        float threshold = World.Ui.CurrentModule?.dragThreshold ?? 0f;
        _lentRadius = MathF.Max(1f, radius * scale + threshold);
        World.Ui.Controller.StickRadius = _lentRadius;
    }

    private float _lentRadius;

    private void OnPointerUp()
    {
        takingInput = false;
        onAnalogInput.Invoke(0f, new Vec2(0f, 1f));
    }

    private void CalcOutput(out float normMagnitude, out Vec2 dir)
    {
        Vec2 v = inputPos - inputOrigin;
        if (v.x == 0f && v.y == 0f)
        {
            normMagnitude = 0f;
            dir = new Vec2(0f, 1f);
            return;
        }
        float length = v.Length;
        dir = v / length;
        // The dead zone cuts to 0 and does not rescale what lies beyond it.
        normMagnitude = length < deadZoneRadius ? 0f : MathF.Min(length / radius, 1f);
    }

    protected override void EachFrame()
    {
        // The window may have changed size since.
        if (World.Ui.Controller.StickRadius == _lentRadius) LendRadiusToController();
        if (!takingInput) return;
        CalcOutput(out float m, out Vec2 d);
        if (m == lastMagnitude && (d - lastDir).SqrLength < 1e-10f) return;
        lastDir = d;
        lastMagnitude = m;
        onAnalogInput.Invoke(m, d);
    }

    public void ValidateContent(List<string> problems)
    {
        if (SceneObject.GetComponent<InputReceiver>() == null) problems.Add("a VirtualAnalogStick needs an InputReceiver on its object: the touches reach it there");
        if (!(radius > 0f)) problems.Add("VirtualAnalogStick.radius must be more than 0");
        if (!float.IsFinite(xMultiplier) || !float.IsFinite(yMultiplier)) problems.Add("VirtualAnalogStick.xMultiplier and yMultiplier must be numbers");
    }
}
