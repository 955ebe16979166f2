namespace Ostrel.Engine;

/// <summary>
/// A Bezier path evaluated into a polyline with a tangent and a normal at every vertex, in the
/// path's local space, with queries by time (the fraction of the length: 0 at the start, 1 at
/// the end, held there outside) and by nearest point. Segments are split where the direction or
/// the roll turns by more than <see cref="MAX_TURN_DEGREES"/>, so a tight loop of radius 1 is
/// followed to well under a thousandth of a unit while a straight stays a few vertices.
/// The normal lies across the path; cross(direction, normal) is its up. Normals are carried
/// along without twisting (a rotation-minimising frame from the start's sideways axis, which
/// is horizontal whenever the path starts off the vertical), then rolled by the anchors' angles.
/// Rebuilding reuses the arrays, so a path evaluated once costs nothing to query.
/// </summary>
public sealed class VertexPath
{
    public const float MAX_TURN_DEGREES = 2.5f;
    private const int MIN_STEPS_PER_SEGMENT = 8;
    private const int MAX_DEPTH = 12;

    private Vec3[] _points = new Vec3[16];
    private Vec3[] _tangents = new Vec3[16];
    private Vec3[] _normals = new Vec3[16];
    private float[] _distances = new float[16];
    private float[] _rolls = new float[16];
    private int _count;
    private readonly List<float> _params = new();

    public int VertexCount => _count;
    /// <summary>Length in local units.</summary>
    public float Length => _count == 0 ? 0f : _distances[_count - 1];
    public Vec3 GetVertex(int i) => _points[i];
    public Vec3 GetTangent(int i) => _tangents[i];
    public Vec3 GetNormal(int i) => _normals[i];
    /// <summary>Distance along the path of vertex <paramref name="i"/>.</summary>
    public float GetDistance(int i) => _distances[i];

    public static VertexPath From(BezierPath path)
    {
        var v = new VertexPath();
        v.Rebuild(path);
        return v;
    }

    public void Rebuild(BezierPath path)
    {
        _count = 0;
        int segments = path.SegmentCount;
        if (segments == 0) return;
        float cosLimit = MathF.Cos(MAX_TURN_DEGREES * MathF.PI / 180f);
        for (int s = 0; s < segments; s++)
        {
            float rollA = path.GetAnchorNormalAngle(s), rollB = path.GetAnchorNormalAngle(s + 1);
            _params.Clear();
            _params.Add(0f);
            for (int k = 0; k < MIN_STEPS_PER_SEGMENT; k++)
                Split(path, s, k / (float)MIN_STEPS_PER_SEGMENT, (k + 1) / (float)MIN_STEPS_PER_SEGMENT, rollB - rollA, cosLimit, 0);
            for (int k = s == 0 ? 0 : 1; k < _params.Count; k++)
            {
                float u = _params[k];
                Add(path.Evaluate(s, u), Tangent(path, s, u), rollA + (rollB - rollA) * u);
            }
        }
        FinishFrames();
    }

    // Adds the end of [u0, u1] to the parameter list, splitting it first while it turns too far.
    private void Split(BezierPath path, int s, float u0, float u1, float rollChange, float cosLimit, int depth)
    {
        if (depth < MAX_DEPTH)
        {
            float um = (u0 + u1) * 0.5f;
            Vec3 t0 = Tangent(path, s, u0), tm = Tangent(path, s, um), t1 = Tangent(path, s, u1);
            bool bends = Vec3.Dot(t0, tm) < cosLimit || Vec3.Dot(tm, t1) < cosLimit;
            bool rolls = MathF.Abs(rollChange * (u1 - u0)) > MAX_TURN_DEGREES;
            if (bends || rolls)
            {
                Split(path, s, u0, um, rollChange, cosLimit, depth + 1);
                Split(path, s, um, u1, rollChange, cosLimit, depth + 1);
                return;
            }
        }
        _params.Add(u1);
    }

    // The unit direction at u; where the derivative vanishes (a control on its anchor) the
    // direction is taken from a step along the curve.
    private static Vec3 Tangent(BezierPath path, int s, float u)
    {
        Vec3 d = path.Derivative(s, u);
        if (d.SqrLength > 1e-12f) return d.Normalized;
        float a = MathF.Max(0f, u - 1e-3f), b = MathF.Min(1f, u + 1e-3f);
        return (path.Evaluate(s, b) - path.Evaluate(s, a)).Normalized;
    }

    private void Add(Vec3 p, Vec3 tangent, float roll)
    {
        if (_count == _points.Length)
        {
            int n = _count * 2;
            Array.Resize(ref _points, n);
            Array.Resize(ref _tangents, n);
            Array.Resize(ref _normals, n);
            Array.Resize(ref _distances, n);
            Array.Resize(ref _rolls, n);
        }
        _distances[_count] = _count == 0 ? 0f : _distances[_count - 1] + Vec3.Distance(_points[_count - 1], p);
        _points[_count] = p;
        _tangents[_count] = tangent;
        _rolls[_count] = roll;
        _count++;
    }

    private void FinishFrames()
    {
        Vec3 t0 = _tangents[0];
        Vec3 r = Vec3.Cross(Vec3.Up, t0);
        if (r.SqrLength < 1e-8f) r = Vec3.Cross(Vec3.Forward, t0);
        r = r.Normalized;
        _normals[0] = r;
        // Double reflection: each step reflects the frame across the chord's bisector plane and
        // then across the plane between the reflected and the true next tangent.
        for (int i = 0; i + 1 < _count; i++)
        {
            Vec3 v1 = _points[i + 1] - _points[i];
            float c1 = v1.SqrLength;
            if (c1 < 1e-14f) { _normals[i + 1] = _normals[i]; continue; }
            Vec3 rL = _normals[i] - v1 * (2f / c1 * Vec3.Dot(v1, _normals[i]));
            Vec3 tL = _tangents[i] - v1 * (2f / c1 * Vec3.Dot(v1, _tangents[i]));
            Vec3 v2 = _tangents[i + 1] - tL;
            float c2 = v2.SqrLength;
            Vec3 next = c2 < 1e-14f ? rL : rL - v2 * (2f / c2 * Vec3.Dot(v2, rL));
            // Keep it exactly across the tangent so float error does not build up along long paths.
            Vec3 t = _tangents[i + 1];
            _normals[i + 1] = (next - t * Vec3.Dot(next, t)).Normalized;
        }
        for (int i = 0; i < _count; i++)
        {
            if (_rolls[i] != 0f) _normals[i] = Quat.AngleAxis(_rolls[i], _tangents[i]) * _normals[i];
        }
    }

    // ---- queries in local space ----

    /// <summary>The vertex index i and fraction f such that the point at time t lies f of the way from vertex i to i + 1.</summary>
    private void Locate(float t, out int i, out float f)
    {
        if (_count < 2) { i = 0; f = 0f; return; }
        float length = Length;
        float d = (t <= 0f || float.IsNaN(t) ? 0f : t >= 1f ? 1f : t) * length;
        int lo = 0, hi = _count - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (_distances[mid] <= d) lo = mid; else hi = mid;
        }
        i = lo;
        float span = _distances[lo + 1] - _distances[lo];
        f = span > 0f ? MathF.Min(1f, (d - _distances[lo]) / span) : 0f;
    }

    public Vec3 PointAt(float t)
    {
        if (_count == 0) return Vec3.Zero;
        Locate(t, out int i, out float f);
        return _count < 2 ? _points[0] : Vec3.LerpUnclamped(_points[i], _points[i + 1], f);
    }

    public Vec3 DirectionAt(float t)
    {
        if (_count == 0) return Vec3.Forward;
        Locate(t, out int i, out float f);
        if (_count < 2) return _tangents[0];
        Vec3 d = Vec3.LerpUnclamped(_tangents[i], _tangents[i + 1], f);
        return d.SqrLength > 1e-12f ? d.Normalized : _tangents[i];
    }

    public Vec3 NormalAt(float t)
    {
        if (_count == 0) return Vec3.Right;
        Locate(t, out int i, out float f);
        if (_count < 2) return _normals[0];
        Vec3 d = DirectionAt(t);
        Vec3 n = Vec3.LerpUnclamped(_normals[i], _normals[i + 1], f);
        n -= d * Vec3.Dot(n, d);
        return n.SqrLength > 1e-12f ? n.Normalized : _normals[i];
    }

    /// <summary>The point of the polyline nearest to <paramref name="p"/>, and its distance along the path.</summary>
    public Vec3 ClosestPoint(Vec3 p, out float distanceAlong)
    {
        distanceAlong = 0f;
        if (_count == 0) return Vec3.Zero;
        if (_count == 1) return _points[0];
        float best = float.MaxValue;
        Vec3 result = _points[0];
        for (int i = 0; i + 1 < _count; i++)
        {
            Vec3 a = _points[i];
            Vec3 ab = _points[i + 1] - a;
            float len2 = ab.SqrLength;
            float f = len2 > 0f ? Vec3.Dot(p - a, ab) / len2 : 0f;
            f = f < 0f ? 0f : f > 1f ? 1f : f;
            Vec3 q = a + ab * f;
            float d2 = (q - p).SqrLength;
            if (d2 < best)
            {
                best = d2;
                result = q;
                distanceAlong = _distances[i] + (_distances[i + 1] - _distances[i]) * f;
            }
        }
        return result;
    }
}
