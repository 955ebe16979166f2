namespace Ostrel.Engine;

/// <summary>An <see cref="AnimationTrack"/>'s keys as play reads them: one channel per keyed part of the pose.</summary>
internal sealed class TrackPlan
{
    private readonly Vec3Channel? _position, _scale;
    // Euler keys win when both kinds are given.
    private readonly EulerChannel? _euler;
    private readonly QuatChannel? _quaternion;
    private readonly ActiveChannel? _active;

    /// <summary>The time of the track's last key (of any part, quaternion keys included).</summary>
    public readonly float LastKeyTime;

    public TrackPlan(AnimationTrack track)
    {
        float last = 0f;
        last = MathF.Max(last, Vec3Channel.LastTime(track.position));
        last = MathF.Max(last, Vec3Channel.LastTime(track.rotation));
        last = MathF.Max(last, QuatChannel.LastTime(track.quaternion));
        last = MathF.Max(last, Vec3Channel.LastTime(track.scale));
        last = MathF.Max(last, ActiveChannel.LastTime(track.active));
        LastKeyTime = last;
        _position = Vec3Channel.Of(track.position);
        _scale = Vec3Channel.Of(track.scale);
        _euler = EulerChannel.Of(track.rotation);
        if (_euler == null) _quaternion = QuatChannel.Of(track.quaternion);
        _active = ActiveChannel.Of(track.active);
    }

    /// <summary>Puts the pose at clip time <paramref name="t"/> on <paramref name="target"/>.</summary>
    public void Apply(Transform target, float t)
    {
        bool moves = _position != null, turns = _euler != null || _quaternion != null, scales = _scale != null;
        target.SetLocalPoseNormalized(
            moves, moves ? _position!.Sample(t) : default,
            turns, _euler != null ? _euler.SampleNormalized(t) : turns ? _quaternion!.SampleNormalized(t) : default,
            scales, scales ? _scale!.Sample(t) : default);
        if (_active != null)
        {
            bool on = _active.Sample(t);
            if (target.SceneObject.ActiveSelf != on) target.SceneObject.SetActive(on);
        }
    }
}
