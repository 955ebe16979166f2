using Ostrel.Engine;

namespace Ostrel.Combat;

/// <summary>
/// A small bar over a character that shows its hit points: <see cref="fill"/> shrinks from the
/// right as they fall and turns from <see cref="fullColor"/> to <see cref="lowColor"/>. The bar
/// turns to face the camera each frame. It shows only while it tells something: once the
/// character has been hurt (with <see cref="hideWhenFull"/>), for <see cref="showSeconds"/> after
/// each blow, fainter the further it is from the camera, never in the band at the top of the
/// screen where the top bar sits, and not at all once the hit points reach zero. So a melee shows
/// the bars of those just struck, not a pile of every bar in it.
/// </summary>
public sealed class HPBar : Component
{
    /// <summary>The hit points shown (the nearest HPHolder up the hierarchy when not set).</summary>
    public HPHolder? hpHolder;
    /// <summary>The object that holds the bar's shapes; shown and hidden as a whole.</summary>
    public SceneObject? bar;
    /// <summary>The bar's filling: a shape of width <see cref="width"/> at full hit points.</summary>
    public ShapeRenderer? fill;
    /// <summary>The frame behind the filling (faded with it; optional).</summary>
    public ShapeRenderer? frame;
    public float width = 1f;
    public bool hideWhenFull = true;
    public Color fullColor = new(0.35f, 0.85f, 0.3f, 1f);
    public Color lowColor = new(0.9f, 0.2f, 0.15f, 1f);
    /// <summary>Seconds the bar shows after a blow, the last half of one fading (0: for as long as the character is hurt).</summary>
    public float showSeconds = 3f;
    /// <summary>Camera distance up to which the bar is fully drawn, and from which it is not drawn at all.</summary>
    public float nearDistance = 12f;
    public float farDistance = 28f;
    /// <summary>The share of the screen's height, from the top, in which no bar is drawn (the top bar).</summary>
    public float hudBand = 0.12f;

    private int _shownHp = int.MinValue;
    private int _lastHp = int.MinValue;
    private double _hurtAt = double.NegativeInfinity;
    private Vec3 _fillScale;
    private Color _frameColor;
    private HPHolder? _watched;

    /// <summary>The bar's opacity as last drawn (0 while hidden).</summary>
    public float Opacity { get; private set; }

    protected override void BeforeFirstFrame()
    {
        hpHolder ??= GetComponentInParent<HPHolder>();
        if (fill != null) _fillScale = fill.Transform.LocalScale;
        if (frame != null) _frameColor = frame.color;
    }

    /// <summary>The hit points shown may have changed: a resting bar looks again in this frame's after-frame step.</summary>
    internal void PointsChanged() => Resting = false;

    protected override void AfterFrame()
    {
        if (hpHolder == null || bar == null) return;
        if (!ReferenceEquals(_watched, hpHolder))
        {
            _watched = hpHolder;
            hpHolder.Watch(this);
        }
        int hp = hpHolder.hp;
        int max = hpHolder.maxHp;
        if (_lastHp != int.MinValue && hp < _lastHp) _hurtAt = Clock.Time;
        _lastHp = hp;

        float alpha = hp > 0 && max > 0 && !(hideWhenFull && hp >= max) ? RecentAlpha() : 0f;
        // Most bars are hidden most of the time: the camera is looked for only for one that shows.
        var camera = alpha > 0f ? World.Renderables.MainCamera : null;
        if (camera != null) alpha *= ViewAlpha(camera);
        Opacity = alpha;
        bool show = alpha > 0.01f;
        if (bar.ActiveSelf != show) bar.SetActive(show);
        if (!show)
        {
            // Hidden for a reason that only a change of hit points undoes (none left, full, or the
            // last blow's time over): most bars of a crowd, which then wait for their holder to
            // wake them instead of looking each frame.
            if (alpha <= 0f && camera == null) Resting = true;
            return;
        }

        if (camera != null) bar.Transform.Rotation = camera.Transform.Rotation;
        if (fill == null) return;
        if (hp != _shownHp)
        {
            _shownHp = hp;
            float f = Math.Clamp(hp / (float)max, 0f, 1f);
            var t = fill.Transform;
            t.LocalScale = new Vec3(_fillScale.x * f, _fillScale.y, _fillScale.z);
            var p = t.LocalPosition;
            t.LocalPosition = new Vec3(-(1f - f) * width * 0.5f, p.y, p.z);
        }
        float share = Math.Clamp(hp / (float)max, 0f, 1f);
        var c = Color.Lerp(lowColor, fullColor, share);
        fill.color = new Color(c.r, c.g, c.b, c.a * alpha);
        if (frame != null) frame.color = new Color(_frameColor.r, _frameColor.g, _frameColor.b, _frameColor.a * alpha);
    }

    /// <summary>1 just after a blow, fading over the last half of <see cref="showSeconds"/>, then 0.</summary>
    private float RecentAlpha()
    {
        if (!(showSeconds > 0f)) return 1f;
        float age = Clock.Since(_hurtAt);
        if (age >= showSeconds) return 0f;
        float fadeFrom = showSeconds * 0.5f;
        return age <= fadeFrom ? 1f : 1f - (age - fadeFrom) / (showSeconds - fadeFrom);
    }

    /// <summary>Fainter with the camera's distance, and nothing in the top bar's band or off screen.</summary>
    private float ViewAlpha(CameraView camera)
    {
        Vec3 at = bar!.Transform.Position;
        float distance = (at - camera.Transform.Position).Length;
        float a = farDistance > nearDistance ? 1f - Math.Clamp((distance - nearDistance) / (farDistance - nearDistance), 0f, 1f) : 1f;
        if (a <= 0f) return 0f;
        int w = World.Devices.ScreenWidth, h = World.Devices.ScreenHeight;
        if (w <= 0 || h <= 0) return a;
        Vec3 screen = camera.WorldToScreenPoint(at, w, h);
        if (screen.z <= 0f || screen.y > h * (1f - hudBand)) return 0f;
        return a;
    }
}
