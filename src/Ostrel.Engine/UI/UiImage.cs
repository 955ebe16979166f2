namespace Ostrel.Engine;

/// <summary>A plain coloured shape filling its element's rectangle.</summary>
public sealed class UiImage : UiGraphic
{
    public UiImageShape shape = UiImageShape.Rectangle;
    /// <summary>Corner radius in canvas units (rectangles only; 0 for sharp corners).</summary>
    public float cornerRadius;
    /// <summary>Outline thickness in canvas units; 0 fills the shape.</summary>
    public float outlineWidth;

    public override bool ContainsScreenPoint(Vec2 screenPoint)
    {
        if (!base.ContainsScreenPoint(screenPoint)) return false;
        if (shape != UiImageShape.Ellipse) return true;
        Box2 r = UiRect!.GetScreenRect();
        if (r.width <= 0f || r.height <= 0f) return false;
        float dx = (screenPoint.x - r.Center.x) / (r.width * 0.5f);
        float dy = (screenPoint.y - r.Center.y) / (r.height * 0.5f);
        return dx * dx + dy * dy <= 1f;
    }
}
