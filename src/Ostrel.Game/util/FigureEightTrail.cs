using Ostrel.Engine;

namespace Ostrel;

/// <summary>
/// Moves its UI element round an upright figure eight about where it started (x at twice the
/// frequency of y, turned by <see cref="zRot"/> degrees in the UI plane), with the
/// <see cref="Trail"/> on the same object fading behind it. One figure takes 2π / <see cref="speed"/> seconds.
/// </summary>
public class FigureEightTrail : Component, IContentValidation
{
    public Vec2 offset;
    public float ax = 0.05f;
    public float ay = 0.08f;
    /// <summary>The trail's lifetime, set at start and on every enabling.</summary>
    public float startTime = 2f;
    /// <summary>Phase speed, radians per second.</summary>
    public float speed = 3f;
    public float zRot;
    [NonSerialized] public Trail? trailRenderer;
    [NonSerialized] public Vec3 centrePos;
    [NonSerialized] public float t;

    private UiRect? _rect;

    protected override void OnCreate()
    {
        trailRenderer = GetComponent<Trail>();
        _rect = GetComponent<UiRect>();
        if (_rect == null) Log.Error($"FigureEightTrail on '{SceneObject.HierarchyPath}' has no UiRect to move");
    }

    protected override void OnEnabled()
    {
        if (trailRenderer != null) trailRenderer.lifetime = startTime;
    }

    protected override void BeforeFirstFrame()
    {
        if (_rect != null) centrePos = new Vec3(_rect.anchoredPosition.x, _rect.anchoredPosition.y, 0f);
        if (trailRenderer != null) trailRenderer.lifetime = startTime;
        EachFrame();
    }

    protected override void EachFrame()
    {
        if (_rect == null) return;
        Vec3 v = Quat.Euler(0f, 0f, zRot) * new Vec3(ax * MathF.Sin(2f * t), ay * MathF.Sin(t), 0f);
        _rect.anchoredPosition = new Vec2(v.x + centrePos.x + offset.x, v.y + centrePos.y + offset.y);
        t = (t + Clock.DeltaTime * speed) % (2f * MathF.PI); // one figure per 2π: kept small, it stays smooth however long it runs
    }

    public void ValidateContent(List<string> problems)
    {
        if (SceneObject.GetComponent<UiRect>() == null) problems.Add("a FigureEightTrail needs a UiRect on its object");
        if (SceneObject.GetComponent<Trail>() == null) problems.Add("a FigureEightTrail needs a Trail on its object");
    }
}
