namespace Ostrel.Engine;

/// <summary>
/// A rotation channel keyed as Euler angles in degrees: the angles are interpolated linearly (so
/// a key of 360 spins a full turn) and turned into a rotation, held at both ends.
/// </summary>
/// <remarks>
/// What does not change with the time is worked out when the keys are read: the rotation of each
/// key (normalised as a transform keeps it), and, between two keys that agree on an angle, that
/// angle's sine and cosine. The rotation comes out bit for bit as from the interpolated angles.
/// </remarks>
internal sealed class EulerChannel
{
    private readonly KeyTimes _times;

    /// <summary>The times of the channel's keys.</summary>
    public KeyTimes Keys => _times;
    private readonly Vec3[] _angles;
    private readonly Quat[] _held;
    /// <summary>Per segment (between key i and i + 1), bit 0, 1, 2 for an angle x, y, z both keys share.</summary>
    private readonly byte[] _sharedAxes;
    /// <summary>Per segment, the sine and cosine of each shared half angle (x, y, z; 0 for the others).</summary>
    private readonly float[] _sines, _cosines;

    private EulerChannel(KeyTimes times, Vec3[] angles)
    {
        _times = times;
        _angles = angles;
        int n = angles.Length;
        _held = new Quat[n];
        for (int i = 0; i < n; i++) _held[i] = Quat.Euler(angles[i]).Normalized;
        int segments = Math.Max(0, n - 1);
        _sharedAxes = new byte[segments];
        _sines = new float[segments * 3];
        _cosines = new float[segments * 3];
        for (int i = 0; i < segments; i++)
        {
            Share(i, 0, angles[i].x, angles[i + 1].x);
            Share(i, 1, angles[i].y, angles[i + 1].y);
            Share(i, 2, angles[i].z, angles[i + 1].z);
        }
    }

    // Between keys a and a (finite), a + (a - a) * f is a + 0 for every fraction 0 < f <= 1 that
    // play can meet: a itself, but for -0, which comes out +0 as it does in play.
    private void Share(int segment, int axis, float a, float b)
    {
        if (BitConverter.SingleToInt32Bits(a) != BitConverter.SingleToInt32Bits(b) || !float.IsFinite(a)) return;
        float angle = a + (a - a) * 0.5f;
        float half = Quat.HalfRadians(angle);
        _sharedAxes[segment] |= (byte)(1 << axis);
        _sines[segment * 3 + axis] = MathF.Sin(half);
        _cosines[segment * 3 + axis] = MathF.Cos(half);
    }

    /// <summary>The channel of <paramref name="keys"/>, or null when it has none.</summary>
    public static EulerChannel? Of(List<Vec3Keyframe> keys) =>
        KeyLists.Read(keys, static k => k.time, static k => k.value, out var times, out var values) ? new EulerChannel(times, values) : null;

    /// <summary>The rotation at <paramref name="t"/>, normalised as a transform keeps it.</summary>
    public Quat SampleNormalized(float t)
    {
        int i = _times.Find(t, out float f);
        if (f <= 0f) return _held[i];
        Vec3 a = _angles[i], b = _angles[i + 1];
        int shared = f > 0f ? _sharedAxes[i] : 0; // a NaN fraction shares nothing
        int s = i * 3;
        float sx, cx, sy, cy, sz, cz;
        if ((shared & 1) != 0) { sx = _sines[s]; cx = _cosines[s]; }
        else { float h = Quat.HalfRadians(a.x + (b.x - a.x) * f); sx = MathF.Sin(h); cx = MathF.Cos(h); }
        if ((shared & 2) != 0) { sy = _sines[s + 1]; cy = _cosines[s + 1]; }
        else { float h = Quat.HalfRadians(a.y + (b.y - a.y) * f); sy = MathF.Sin(h); cy = MathF.Cos(h); }
        if ((shared & 4) != 0) { sz = _sines[s + 2]; cz = _cosines[s + 2]; }
        else { float h = Quat.HalfRadians(a.z + (b.z - a.z) * f); sz = MathF.Sin(h); cz = MathF.Cos(h); }
        return Quat.EulerFromHalfAngles(sx, cx, sy, cy, sz, cz).Normalized;
    }
}
