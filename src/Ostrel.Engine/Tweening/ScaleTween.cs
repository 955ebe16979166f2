namespace Ostrel.Engine;

/// <summary>Scales a transform's local scale from its value at the start to (s, s, s).</summary>
public sealed class ScaleTween : Tween
{
    private readonly Transform _target;
    private Vec3 _from;

    internal ScaleTween(Transform target, float scale, float duration, Ease ease) : base(duration, ease)
    {
        _target = target;
        To = scale;
    }

    /// <summary>The uniform scale at the end; set it before the tween begins (a sequence played again, see <see cref="TweenSystem.Replay"/>).</summary>
    public float To { get; set; }

    private protected override void Begin() => _from = _target.LocalScale;
    private protected override void Apply(float progress)
    {
        var to = new Vec3(To, To, To);
        _target.LocalScale = progress >= 1f ? to : _from + (to - _from) * progress;
    }
    private protected override bool TargetAlive => !_target.SceneObject.IsDestroyed;
}
