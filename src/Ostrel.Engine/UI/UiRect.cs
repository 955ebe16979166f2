namespace Ostrel.Engine;

/// <summary>
/// The rectangle of a UI element, placed relative to the rectangle of the nearest UI element
/// (or canvas) above it. The anchors are fractions of the parent's rectangle; their box plus
/// <see cref="sizeDelta"/> gives the size, and <see cref="anchoredPosition"/> places the pivot
/// relative to the anchors' point at the pivot's fractions. The element's local scale (x and y)
/// scales it about its pivot, children included. Rotation is not applied.
/// </summary>
public sealed class UiRect : Component
{
    public Vec2 anchorMin = new(0.5f, 0.5f);
    public Vec2 anchorMax = new(0.5f, 0.5f);
    /// <summary>The point of the rectangle (fractions of its size) that its position and scale refer to.</summary>
    public Vec2 pivot = new(0.5f, 0.5f);
    public Vec2 anchoredPosition;
    public Vec2 sizeDelta = new(100, 100);

    /// <summary>Stretches the element over the whole parent rectangle.</summary>
    public void Stretch()
    {
        anchorMin = Vec2.Zero;
        anchorMax = Vec2.One;
        anchoredPosition = Vec2.Zero;
        sizeDelta = Vec2.Zero;
    }

    /// <summary>The canvas this element belongs to (the nearest above it, or on its own object), or null.</summary>
    public UiCanvas? Canvas
    {
        get
        {
            UiCanvas? found = null;
            for (var t = Transform; t != null; t = t.Parent)
            {
                var c = t.SceneObject.GetComponent<UiCanvas>();
                if (c != null) found = c; // keep climbing: the outermost canvas does the scaling
            }
            return found;
        }
    }

    /// <summary>The rectangle in its own units, relative to its pivot (the lower-left corner is -size × pivot).</summary>
    public Box2 Rect
    {
        get
        {
            Frame(out Box2 local, out _, out _);
            return local;
        }
    }

    /// <summary>The rectangle in canvas units from the canvas's lower-left corner, scales applied.</summary>
    public Box2 GetCanvasRect()
    {
        Frame(out Box2 local, out Vec2 scale, out Vec2 offset);
        return Map(local, scale, offset);
    }

    /// <summary>The rectangle in screen pixels, origin bottom-left, y up. Zero size outside a canvas.</summary>
    public Box2 GetScreenRect()
    {
        var canvas = Canvas;
        if (canvas == null) return default;
        Box2 r = GetCanvasRect();
        float s = canvas.ScaleFactor;
        return new Box2(r.x * s, r.y * s, r.width * s, r.height * s);
    }

    /// <summary>Screen pixels per unit of this element's own rectangle, per axis (canvas scale times the elements' scales).</summary>
    public Vec2 GetScreenScale()
    {
        var canvas = Canvas;
        if (canvas == null) return Vec2.Zero;
        Frame(out _, out Vec2 scale, out _);
        return scale * canvas.ScaleFactor;
    }

    public bool ContainsScreenPoint(Vec2 screenPoint) => Canvas != null && GetScreenRect().Contains(screenPoint);

    private static Box2 Map(Box2 local, Vec2 scale, Vec2 offset) =>
        new(offset.x + local.x * scale.x, offset.y + local.y * scale.y, local.width * scale.x, local.height * scale.y);

    /// <summary>
    /// This element's rectangle in its local space and the mapping of that space into canvas
    /// units (canvas = offset + local × scale).
    /// </summary>
    internal void Frame(out Box2 local, out Vec2 scale, out Vec2 offset)
    {
        var canvas = SceneObject.GetComponent<UiCanvas>();
        if (canvas != null && canvas.IsRootCanvas)
        {
            Vec2 size = canvas.Size;
            local = new Box2(0f, 0f, size.x, size.y);
            scale = Vec2.One;
            offset = Vec2.Zero;
            return;
        }

        Box2 parentLocal;
        Vec2 parentScale, parentOffset;
        if (!ParentFrame(out parentLocal, out parentScale, out parentOffset))
        {
            // Outside any canvas: laid out against an empty parent at the origin.
            parentLocal = default;
            parentScale = Vec2.One;
            parentOffset = Vec2.Zero;
        }

        Vec2 boxMin = new(parentLocal.x + parentLocal.width * anchorMin.x, parentLocal.y + parentLocal.height * anchorMin.y);
        Vec2 boxMax = new(parentLocal.x + parentLocal.width * anchorMax.x, parentLocal.y + parentLocal.height * anchorMax.y);
        Vec2 boxSize = boxMax - boxMin;
        Vec2 mySize = boxSize + sizeDelta;
        Vec2 pivotInParent = boxMin + Vec2.Scale(boxSize, pivot) + anchoredPosition;

        local = new Box2(-mySize.x * pivot.x, -mySize.y * pivot.y, mySize.x, mySize.y);
        Vec3 ls = Transform.LocalScale;
        scale = new Vec2(parentScale.x * ls.x, parentScale.y * ls.y);
        offset = new Vec2(parentOffset.x + pivotInParent.x * parentScale.x, parentOffset.y + pivotInParent.y * parentScale.y);
    }

    private bool ParentFrame(out Box2 local, out Vec2 scale, out Vec2 offset)
    {
        for (var t = Transform.Parent; t != null; t = t.Parent)
        {
            var rect = t.SceneObject.GetComponent<UiRect>();
            if (rect != null) { rect.Frame(out local, out scale, out offset); return true; }
            var canvas = t.SceneObject.GetComponent<UiCanvas>();
            if (canvas != null && canvas.IsRootCanvas)
            {
                Vec2 size = canvas.Size;
                local = new Box2(0f, 0f, size.x, size.y);
                scale = Vec2.One;
                offset = Vec2.Zero;
                return true;
            }
        }
        local = default;
        scale = Vec2.One;
        offset = Vec2.Zero;
        return false;
    }
}
