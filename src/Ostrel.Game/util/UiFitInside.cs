using Ostrel.Engine;

namespace Ostrel;

/// <summary>
/// Shrinks a UI element, children and all, when the space around it is smaller than it was laid
/// out for, so that a panel or a bar keeps its whole layout on a narrow or a low window instead of
/// running off the edge or into its neighbours. <see cref="layoutSize"/> is the room the element
/// needs (a zero axis is not measured); on an axis where the element stretches with its parent,
/// it is widened again by the same factor, so it still spans the parent exactly.
/// </summary>
public sealed class UiFitInside : Component, IContentValidation
{
    /// <summary>The parent's size, in canvas units, below which the element shrinks.</summary>
    public Vec2 layoutSize = new(1080, 0);
    /// <summary>The smallest scale it is shrunk to.</summary>
    public float minScale = 0.3f;

    [NonSerialized] private UiRect? _rect;
    [NonSerialized] private Vec2 _ownDelta;
    [NonSerialized] private bool _started;

    /// <summary>The scale last applied.</summary>
    public float Scale { get; private set; } = 1f;

    public void ValidateContent(List<string> problems)
    {
        if (GetComponent<UiRect>() == null) problems.Add("UiFitInside needs a UiRect on its object");
        if (!(layoutSize.x >= 0f) || !(layoutSize.y >= 0f)) problems.Add("UiFitInside.layoutSize must not be negative");
        if (!(minScale > 0f) || minScale > 1f) problems.Add("UiFitInside.minScale must be above 0 and at most 1");
    }

    protected override void OnEnabled() => Fit();
    protected override void EachFrame() => Fit();
    protected override void AfterFrame() => Fit();

    private void Fit()
    {
        _rect ??= GetComponent<UiRect>();
        if (_rect == null) return;
        if (!_started)
        {
            _ownDelta = _rect.sizeDelta;
            _started = true;
        }
        Vec2 room = ParentSize();
        if (room.x <= 0f || room.y <= 0f) return;
        float s = 1f;
        if (layoutSize.x > 0f) s = MathF.Min(s, room.x / layoutSize.x);
        if (layoutSize.y > 0f) s = MathF.Min(s, room.y / layoutSize.y);
        s = Math.Clamp(s, Math.Clamp(minScale, 0.01f, 1f), 1f);
        Scale = s;
        var t = Transform;
        if (t.LocalScale.x != s || t.LocalScale.y != s) t.LocalScale = new Vec3(s, s, 1f);
        // A stretched axis spans (parent × anchor span + own delta) / s, so that scaled it spans the parent again.
        Vec2 span = _rect.anchorMax - _rect.anchorMin;
        Vec2 delta = _ownDelta;
        if (span.x != 0f) delta.x = (room.x * span.x + _ownDelta.x) / s - room.x * span.x;
        if (span.y != 0f) delta.y = (room.y * span.y + _ownDelta.y) / s - room.y * span.y;
        if (_rect.sizeDelta != delta) _rect.sizeDelta = delta;
    }

    private Vec2 ParentSize()
    {
        for (var p = Transform.Parent; p != null; p = p.Parent)
        {
            var rect = p.SceneObject.GetComponent<UiRect>();
            if (rect != null)
            {
                Box2 r = rect.Rect;
                return new Vec2(r.width, r.height);
            }
            var canvas = p.SceneObject.GetComponent<UiCanvas>();
            if (canvas != null) return canvas.Size;
        }
        return Vec2.Zero;
    }
}
