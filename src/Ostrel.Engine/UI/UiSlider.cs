namespace Ostrel.Engine;

/// <summary>
/// A slider: a track, the filled part up to the value and a round handle, drawn in its
/// element's rectangle. Pressing or dragging on it moves the value to the pointer; every change
/// of the value invokes <see cref="onValueChanged"/> with the new value.
/// </summary>
public sealed class UiSlider : UiGraphic, IPointerDownListener, IDragListener
{
    public float minValue;
    public float maxValue = 1f;
    /// <summary>Rounds the value to whole numbers.</summary>
    public bool wholeNumbers;
    /// <summary>Runs bottom to top instead of left to right.</summary>
    public bool vertical;
    public bool interactable = true;
    public Color fillColor = new(0.3f, 0.6f, 1f, 1f);
    public Color handleColor = Color.White;
    /// <summary>Handle diameter as a fraction of the track's thickness.</summary>
    public float handleScale = 1.6f;

    [DesignerField] private float _value;

    public readonly InvokableEvent<float> onValueChanged = new();

    /// <summary>The value, held to [min, max] (and rounded with <see cref="wholeNumbers"/>); setting a different value invokes <see cref="onValueChanged"/>.</summary>
    public float Value
    {
        get => Constrain(_value);
        set => Set(value, true);
    }

    /// <summary>Where the value lies between min and max, 0 to 1.</summary>
    public float NormalizedValue
    {
        get => MathUtil.InverseLerp(minValue, maxValue, Value);
        set => Value = MathUtil.Lerp(minValue, maxValue, value);
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    private float Constrain(float v)
    {
        float lo = MathF.Min(minValue, maxValue), hi = MathF.Max(minValue, maxValue);
        if (float.IsNaN(v)) v = lo;
        v = MathUtil.Clamp(v, lo, hi);
        if (wholeNumbers) v = MathF.Round(v);
        return v;
    }

    private void Set(float value, bool notify)
    {
        float old = Constrain(_value);
        float v = Constrain(value);
        _value = v;
        if (notify && v != old) onValueChanged.Invoke(v);
    }

    public void OnPointerDown(PointerData pointer)
    {
        if (!interactable || pointer.Button != PointerButton.Left) return;
        pointer.UseDragThreshold = false; // follow the pointer from the first pixel
        MoveTo(pointer.Position);
    }

    public void OnDrag(PointerData pointer)
    {
        if (!interactable || pointer.Button != PointerButton.Left) return;
        MoveTo(pointer.Position);
    }

    private void MoveTo(Vec2 screenPoint)
    {
        var rect = UiRect;
        if (rect == null) return;
        Box2 r = rect.GetScreenRect();
        float t = vertical ? MathUtil.InverseLerp(r.YMin, r.YMax, screenPoint.y) : MathUtil.InverseLerp(r.XMin, r.XMax, screenPoint.x);
        NormalizedValue = t;
    }
}
