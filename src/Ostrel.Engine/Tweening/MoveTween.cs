namespace Ostrel.Engine;

/// <summary>Moves a transform's world position from where it is at its start to a fixed point.</summary>
public sealed class MoveTween : Tween
{
    private readonly Transform _target;
    private Vec3 _from;

    internal MoveTween(Transform target, Vec3 to, float duration, Ease ease) : base(duration, ease)
    {
        _target = target;
        To = to;
    }

    public Vec3 To { get; }

    private protected override void Begin() => _from = _target.Position;
    // Eases that overshoot would carry the point past its end; none of ours does, but keep it exact at 1.
    private protected override void Apply(float progress) =>
        _target.Position = progress >= 1f ? To : _from + (To - _from) * progress;
    private protected override bool TargetAlive => !_target.SceneObject.IsDestroyed;
}
