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
    /// <summary>Whether the pose is the same at every clip time (no channel has more than one key).</summary>
    public readonly bool Constant;

    public TrackPlan(AnimationTrack track)
    {
        float last = 0f;
        last = MathF.Max(last, KeyLists.LastTime(track.position, static k => k.time));
        last = MathF.Max(last, KeyLists.LastTime(track.rotation, static k => k.time));
        last = MathF.Max(last, KeyLists.LastTime(track.quaternion, static k => k.time));
        last = MathF.Max(last, KeyLists.LastTime(track.scale, static k => k.time));
        last = MathF.Max(last, KeyLists.LastTime(track.active, static k => k.time));
        LastKeyTime = last;
        _position = Vec3Channel.Of(track.position);
        _scale = Vec3Channel.Of(track.scale);
        _euler = EulerChannel.Of(track.rotation);
        if (_euler == null) _quaternion = QuatChannel.Of(track.quaternion);
        _active = ActiveChannel.Of(track.active);
        Constant = AtMostOneKey(_position?.Keys) && AtMostOneKey(_scale?.Keys) && AtMostOneKey(_euler?.Keys) && AtMostOneKey(_quaternion?.Keys) && AtMostOneKey(_active?.Keys);
    }

    private static bool AtMostOneKey(KeyTimes? keys) => keys == null || keys.Count <= 1;

    /// <summary>Puts the pose at clip time <paramref name="t"/> on <paramref name="target"/>.</summary>
    public void Apply(Transform target, float t)
    {
        var pose = default(TrackPose);
        Evaluate(t, ref pose);
        Put(target, in pose);
    }

    /// <summary>The pose at clip time <paramref name="t"/>; the parts this track does not key are left as they are.</summary>
    public void Evaluate(float t, ref TrackPose pose)
    {
        if (_position != null) pose.Position = _position.Sample(t);
        if (_euler != null) pose.Rotation = _euler.SampleNormalized(t);
        else if (_quaternion != null) pose.Rotation = _quaternion.SampleNormalized(t);
        if (_scale != null) pose.Scale = _scale.Sample(t);
        if (_active != null) pose.Active = _active.Sample(t);
    }

    /// <summary>Puts a pose this track evaluated on <paramref name="target"/>: the keyed parts at once, then the on/off key.</summary>
    public void Put(Transform target, in TrackPose pose)
    {
        PutPose(target, in pose, null, 0);
        PutActive(target, in pose);
    }

    /// <summary>Puts the keyed parts of the pose on <paramref name="target"/>, at once, as track <paramref name="track"/> of <paramref name="by"/> (none: as anyone else).</summary>
    public void PutPose(Transform target, in TrackPose pose, ClipBinding? by, int track) =>
        target.SetAnimatedPose(_position != null, pose.Position, _euler != null || _quaternion != null, pose.Rotation, _scale != null, pose.Scale, by, track);

    /// <summary>Switches <paramref name="target"/>'s object on or off as the pose's on/off key says, when the track has such keys.</summary>
    public void PutActive(Transform target, in TrackPose pose)
    {
        if (_active != null && target.SceneObject.ActiveSelf != pose.Active) target.SceneObject.SetActive(pose.Active);
    }
}
