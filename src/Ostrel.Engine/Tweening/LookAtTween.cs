namespace Ostrel.Engine;

/// <summary>
/// Turns a transform from its rotation at the start to the rotation that looks at a fixed point,
/// with no axis held (it may pitch and yaw). The look direction is taken from where the
/// transform stands when the tween begins.
/// </summary>
public sealed class LookAtTween : Tween
{
    private readonly Transform _target;
    private readonly Vec3 _up;
    private Quat _from, _to;

    internal LookAtTween(Transform target, Vec3 point, Vec3 up, float duration, Ease ease) : base(duration, ease)
    {
        _target = target;
        Point = point;
        _up = up;
    }

    public Vec3 Point { get; }

    private protected override void Begin()
    {
        _from = _target.Rotation;
        Vec3 d = Point - _target.Position;
        _to = d.SqrLength > 0f ? Quat.LookRotation(d, _up) : _from;
    }

    private protected override void Apply(float progress) =>
        _target.Rotation = progress >= 1f ? _to : Quat.Slerp(_from, _to, progress);
    private protected override bool TargetAlive => !_target.SceneObject.IsDestroyed;
}
