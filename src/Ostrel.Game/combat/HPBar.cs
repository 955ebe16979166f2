using Ostrel.Engine;

namespace Ostrel.Combat;

/// <summary>
/// A small bar over a character that shows its hit points: <see cref="fill"/> shrinks from the
/// right as they fall and turns from <see cref="fullColor"/> to <see cref="lowColor"/>. The bar
/// turns to face the camera each frame; with <see cref="hideWhenFull"/> it shows only once the
/// character has been hurt, and it goes when the hit points reach zero.
/// </summary>
public sealed class HPBar : Component
{
    /// <summary>The hit points shown (the nearest HPHolder up the hierarchy when not set).</summary>
    public HPHolder? hpHolder;
    /// <summary>The object that holds the bar's shapes; shown and hidden as a whole.</summary>
    public SceneObject? bar;
    /// <summary>The bar's filling: a shape of width <see cref="width"/> at full hit points.</summary>
    public ShapeRenderer? fill;
    public float width = 1f;
    public bool hideWhenFull = true;
    public Color fullColor = new(0.35f, 0.85f, 0.3f, 1f);
    public Color lowColor = new(0.9f, 0.2f, 0.15f, 1f);

    private int _shownHp = int.MinValue;
    private Vec3 _fillScale;

    protected override void BeforeFirstFrame()
    {
        hpHolder ??= GetComponentInParent<HPHolder>();
        if (fill != null) _fillScale = fill.Transform.LocalScale;
    }

    protected override void AfterFrame()
    {
        if (hpHolder == null || bar == null) return;
        int hp = hpHolder.hp;
        int max = hpHolder.maxHp;
        bool show = hp > 0 && max > 0 && !(hideWhenFull && hp >= max);
        if (bar.ActiveSelf != show) bar.SetActive(show);
        if (!show) return;

        var camera = World.Renderables.MainCamera;
        if (camera != null) bar.Transform.Rotation = camera.Transform.Rotation;
        if (hp == _shownHp || fill == null) return;
        _shownHp = hp;
        float f = Math.Clamp(hp / (float)max, 0f, 1f);
        var t = fill.Transform;
        t.LocalScale = new Vec3(_fillScale.x * f, _fillScale.y, _fillScale.z);
        var p = t.LocalPosition;
        t.LocalPosition = new Vec3(-(1f - f) * width * 0.5f, p.y, p.z);
        fill.color = Color.Lerp(lowColor, fullColor, f);
    }
}
