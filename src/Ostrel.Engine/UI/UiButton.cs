namespace Ostrel.Engine;

/// <summary>
/// A button: a click (press and release over it) invokes <see cref="onClick"/>. While it is held
/// with the pointer over it, the graphic on its object is tinted with <see cref="pressedTint"/>;
/// a button that is not interactable shows <see cref="disabledTint"/> and ignores the pointer.
/// </summary>
public sealed class UiButton : Component, IPointerDownListener, IPointerUpListener, IClickListener, IPointerEnterListener, IPointerExitListener
{
    public bool interactable = true;
    public Color pressedTint = new(0.75f, 0.75f, 0.75f, 1f);
    public Color disabledTint = new(0.7f, 0.7f, 0.7f, 0.5f);
    /// <summary>The graphic to tint; the first on this object when not set.</summary>
    public UiGraphic? targetGraphic;
    /// <summary>Whether the gamepad and keyboard focus may land here by itself; a corner button (pause) that sits over every panel sets it off and is reached by moving the focus.</summary>
    public bool takesDefaultFocus = true;

    public readonly InvokableEvent onClick = new();

    [NonSerialized] private bool _held;
    [NonSerialized] private bool _hovered;

    public bool IsHeld => _held;

    /// <summary>Held with the pointer still over it: drawn pressed down.</summary>
    public bool IsPressed => _held && _hovered && interactable;

    /// <summary>Whether the gamepad or keyboard focus is on this button and shown (see <see cref="UiFocus"/>); for drawing.</summary>
    public bool IsFocused { get; internal set; }

    private UiGraphic? Target => targetGraphic ??= GetComponent<UiGraphic>();

    public void OnPointerDown(PointerData pointer)
    {
        if (!interactable || pointer.Button != PointerButton.Left) return;
        _held = true;
        RefreshTint();
    }

    public void OnPointerUp(PointerData pointer)
    {
        if (pointer.Button != PointerButton.Left) return;
        _held = false;
        RefreshTint();
    }

    public void OnClick(PointerData pointer)
    {
        if (!interactable || pointer.Button != PointerButton.Left) return;
        onClick.Invoke();
    }

    public void OnPointerEnter(PointerData pointer) { _hovered = true; RefreshTint(); }
    public void OnPointerExit(PointerData pointer) { _hovered = false; RefreshTint(); }

    /// <summary>Keeps the tint right when <see cref="interactable"/> is changed by code or a response.</summary>
    protected internal override void AfterFrame() => RefreshTint();

    protected internal override void OnDisabled()
    {
        _held = false;
        _hovered = false;
        IsFocused = false;
        var g = Target;
        if (g != null) g.Tint = Color.White;
    }

    private void RefreshTint()
    {
        var g = Target;
        if (g == null) return;
        g.Tint = !interactable ? disabledTint : (_held && _hovered ? pressedTint : Color.White);
    }
}
