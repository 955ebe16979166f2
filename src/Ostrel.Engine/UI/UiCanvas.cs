namespace Ostrel.Engine;

/// <summary>
/// The root of a UI tree. Its elements are laid out in canvas units on a surface of the
/// reference resolution's proportions; the canvas scales that surface to the screen, matching
/// its width, its height or a blend of the two, so a layout reads the same on every screen.
/// The canvas covers the whole screen; canvas units start at its lower-left corner, y up.
/// </summary>
public sealed class UiCanvas : Component
{
    /// <summary>The screen size (pixels) the layout was made for; on such a screen one canvas unit is one pixel.</summary>
    public Vec2 referenceResolution = new(1080, 1920);
    /// <summary>0 scales by the width ratio, 1 by the height ratio, between blends them (geometrically).</summary>
    public float matchWidthOrHeight = 0.5f;
    /// <summary>
    /// Scale by the smaller of the two ratios instead, so that the whole reference surface is on
    /// the screen whatever its proportions (a blend lets a layout run off a window of other
    /// proportions); the screen's extra width or height becomes extra canvas.
    /// </summary>
    public bool keepWhole;
    /// <summary>Canvases with a higher order draw on top and catch the pointer first.</summary>
    public int sortOrder;

    public int ScreenWidth => World.Devices.ScreenWidth;
    public int ScreenHeight => World.Devices.ScreenHeight;

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor => keepWhole
        ? ComputeWholeScaleFactor(ScreenWidth, ScreenHeight, referenceResolution)
        : ComputeScaleFactor(ScreenWidth, ScreenHeight, referenceResolution, matchWidthOrHeight);

    /// <summary>The canvas surface in canvas units (the screen divided by the scale factor).</summary>
    public Vec2 Size
    {
        get
        {
            float s = ScaleFactor;
            return new Vec2(ScreenWidth / s, ScreenHeight / s);
        }
    }

    public static float ComputeScaleFactor(int screenWidth, int screenHeight, Vec2 reference, float match)
    {
        if (screenWidth <= 0 || screenHeight <= 0 || reference.x <= 0f || reference.y <= 0f) return 1f;
        float logW = MathF.Log2(screenWidth / reference.x);
        float logH = MathF.Log2(screenHeight / reference.y);
        float s = MathF.Pow(2f, MathUtil.LerpUnclamped(logW, logH, MathUtil.Clamp01(match)));
        return s > 0f && float.IsFinite(s) ? s : 1f;
    }

    /// <summary>The scale at which the whole reference surface fits the screen: the smaller ratio.</summary>
    public static float ComputeWholeScaleFactor(int screenWidth, int screenHeight, Vec2 reference)
    {
        if (screenWidth <= 0 || screenHeight <= 0 || reference.x <= 0f || reference.y <= 0f) return 1f;
        float s = MathF.Min(screenWidth / reference.x, screenHeight / reference.y);
        return s > 0f && float.IsFinite(s) ? s : 1f;
    }

    /// <summary>A canvas point (canvas units) in screen pixels.</summary>
    public Vec2 CanvasToScreen(Vec2 canvasPoint) => canvasPoint * ScaleFactor;

    /// <summary>A screen point (pixels) in canvas units.</summary>
    public Vec2 ScreenToCanvas(Vec2 screenPoint) => screenPoint / ScaleFactor;

    /// <summary>Whether no other canvas lies above this one in the hierarchy.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
                if (t.SceneObject.GetComponent<UiCanvas>() != null) return false;
            return true;
        }
    }

    protected internal override void OnEnabled() => World.Ui.RegisterCanvas(this);
    protected internal override void OnDisabled() => World.Ui.UnregisterCanvas(this);
}
