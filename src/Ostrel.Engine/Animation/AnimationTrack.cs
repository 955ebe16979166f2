namespace Ostrel.Engine;

/// <summary>
/// The keyed local pose of one object under the animated one. Channels without keys leave that
/// part of the pose alone. A rotation is keyed either as Euler angles in degrees (interpolated as
/// angles, so a key of 360 spins a full turn) or as quaternions (interpolated along the shorter arc);
/// Euler keys win when both are given. <see cref="active"/> keys switch the object on and off
/// (a weapon's striking volume during the strike of a swing, say), each held until the next key.
/// </summary>
public sealed class AnimationTrack
{
    /// <summary>Slash-separated child names from the controller's object; empty for that object itself.</summary>
    public string path = "";
    public List<Vec3Keyframe> position = new();
    public List<Vec3Keyframe> rotation = new();
    public List<QuatKeyframe> quaternion = new();
    public List<Vec3Keyframe> scale = new();
    public List<BoolKeyframe> active = new();

    public float LastKeyTime
    {
        get
        {
            float t = 0f;
            if (position.Count > 0) t = MathF.Max(t, position[^1].time);
            if (rotation.Count > 0) t = MathF.Max(t, rotation[^1].time);
            if (quaternion.Count > 0) t = MathF.Max(t, quaternion[^1].time);
            if (scale.Count > 0) t = MathF.Max(t, scale[^1].time);
            if (active.Count > 0) t = MathF.Max(t, active[^1].time);
            return t;
        }
    }

    /// <summary>Linear interpolation of the keys at <paramref name="t"/>, held at both ends.</summary>
    public static Vec3 Sample(List<Vec3Keyframe> keys, float t)
    {
        int i = FindSegment(keys, t, out float f);
        return f <= 0f ? keys[i].value : Vec3.LerpUnclamped(keys[i].value, keys[i + 1].value, f);
    }

    /// <summary>Spherical interpolation of the keys at <paramref name="t"/>, held at both ends.</summary>
    public static Quat Sample(List<QuatKeyframe> keys, float t)
    {
        int i = FindSegment(keys, t, out float f);
        return f <= 0f ? keys[i].Value : Quat.Slerp(keys[i].Value, keys[i + 1].Value, f);
    }

    // The key at or before t and the fraction of the way to the next one (0 at the ends).
    private static int FindSegment(List<Vec3Keyframe> keys, float t, out float fraction)
    {
        fraction = 0f;
        int last = keys.Count - 1;
        if (t <= keys[0].time) return 0;
        if (t >= keys[last].time) return last;
        int lo = 0, hi = last; // keys[lo].time <= t < keys[hi].time
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].time <= t) lo = mid; else hi = mid;
        }
        float span = keys[hi].time - keys[lo].time;
        fraction = span > 0f ? (t - keys[lo].time) / span : 0f;
        return lo;
    }

    private static int FindSegment(List<QuatKeyframe> keys, float t, out float fraction)
    {
        fraction = 0f;
        int last = keys.Count - 1;
        if (t <= keys[0].time) return 0;
        if (t >= keys[last].time) return last;
        int lo = 0, hi = last;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].time <= t) lo = mid; else hi = mid;
        }
        float span = keys[hi].time - keys[lo].time;
        fraction = span > 0f ? (t - keys[lo].time) / span : 0f;
        return lo;
    }

    /// <summary>Puts the pose at clip time <paramref name="t"/> on <paramref name="target"/>.</summary>
    public void Apply(Transform target, float t)
    {
        bool moves = position.Count > 0, turns = rotation.Count > 0 || quaternion.Count > 0, scales = scale.Count > 0;
        target.SetLocalPose(
            moves, moves ? Sample(position, t) : default,
            turns, rotation.Count > 0 ? Quat.Euler(Sample(rotation, t)) : turns ? Sample(quaternion, t) : default,
            scales, scales ? Sample(scale, t) : default);
        if (active.Count > 0)
        {
            bool on = Sample(active, t);
            if (target.SceneObject.ActiveSelf != on) target.SceneObject.SetActive(on);
        }
    }

    /// <summary>The value of the last key at or before <paramref name="t"/> (the first key's before it).</summary>
    public static bool Sample(List<BoolKeyframe> keys, float t)
    {
        int lo = 0, hi = keys.Count; // the first key after t is at hi
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].time <= t) lo = mid + 1; else hi = mid;
        }
        return keys[Math.Max(0, lo - 1)].value;
    }

    /// <summary>Adds a line to <paramref name="problems"/> for keys out of time order or before 0.</summary>
    public void FindProblems(string where, List<string> problems)
    {
        Check(position, "position", where, problems);
        Check(rotation, "rotation", where, problems);
        Check(scale, "scale", where, problems);
        for (int i = 0; i < active.Count; i++)
        {
            var k = active[i];
            if (k is null) { problems.Add($"{where}: active key {i} is empty"); continue; }
            if (k.time < 0f || (i > 0 && active[i - 1] is { } prev && k.time < prev.time))
                problems.Add($"{where}: active key {i} at time {k.time} is out of order (times start at 0 and never go back)");
        }
        for (int i = 0; i < quaternion.Count; i++)
        {
            var k = quaternion[i];
            if (k is null) { problems.Add($"{where}: quaternion key {i} is empty"); continue; }
            if (k.time < 0f || (i > 0 && quaternion[i - 1] is { } prev && k.time < prev.time))
                problems.Add($"{where}: quaternion key {i} at time {k.time} is out of order (times start at 0 and never go back)");
            if (k.x * k.x + k.y * k.y + k.z * k.z + k.w * k.w < 1e-12f)
                problems.Add($"{where}: quaternion key {i} is (0, 0, 0, 0), which is no rotation");
        }
    }

    private static void Check(List<Vec3Keyframe> keys, string channel, string where, List<string> problems)
    {
        for (int i = 0; i < keys.Count; i++)
        {
            var k = keys[i];
            if (k is null) { problems.Add($"{where}: {channel} key {i} is empty"); continue; }
            if (k.time < 0f || (i > 0 && keys[i - 1] is { } prev && k.time < prev.time))
                problems.Add($"{where}: {channel} key {i} at time {k.time} is out of order (times start at 0 and never go back)");
        }
    }
}
