namespace Ostrel.Engine;

/// <summary>
/// Something a UI element shows: the base of images, labels and sliders. A graphic with
/// <see cref="receivesPointer"/> set catches the pointer over its rectangle, so that the pointer
/// events go to the element (or the nearest element above it that handles them) and not to
/// whatever lies below. A fully transparent graphic still catches the pointer: that is how an
/// invisible touch area is made.
/// </summary>
public abstract class UiGraphic : Component
{
    public Color color = Color.White;
    public bool receivesPointer = true;

    [NonSerialized] private UiRect? _rect;
    [NonSerialized] private Color _tint = Color.White;

    /// <summary>The element's rectangle (null when the object has none: such a graphic neither draws nor catches the pointer).</summary>
    public UiRect? UiRect => _rect != null && !_rect.IsDestroyed ? _rect : (_rect = GetComponent<UiRect>());

    /// <summary>A run-time factor on <see cref="color"/> set by controls (a pressed button), never saved.</summary>
    public Color Tint
    {
        get => _tint;
        set => _tint = value;
    }

    /// <summary>The colour to draw: <see cref="color"/> times <see cref="Tint"/>.</summary>
    public Color DisplayColor => new(color.r * _tint.r, color.g * _tint.g, color.b * _tint.b, color.a * _tint.a);

    /// <summary>Whether the pointer at this screen point (pixels) is over the graphic.</summary>
    public virtual bool ContainsScreenPoint(Vec2 screenPoint)
    {
        var r = UiRect;
        return r != null && r.ContainsScreenPoint(screenPoint);
    }
}
