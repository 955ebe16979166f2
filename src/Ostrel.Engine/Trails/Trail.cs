namespace Ostrel.Engine;

/// <summary>
/// A fading ribbon behind a moving object: after every frame step it records where its object
/// is, and forgets each point <see cref="lifetime"/> seconds of game time later. On a UI element
/// (an object with a <see cref="UiRect"/>) the points are the element's pivot in canvas units and
/// the ribbon is drawn with the UI; elsewhere they are world positions. The window draws it from
/// <see cref="color"/> and <see cref="width"/> at the head to transparent and thin at the tail.
/// The points live in a fixed ring of <see cref="maxPoints"/>: recording allocates nothing.
/// Enabled trails are listed in <c>world.Renderables.Of&lt;Trail&gt;()</c>.
/// </summary>
public sealed class Trail : Drawable
{
    /// <summary>Seconds a point stays.</summary>
    public float lifetime = 1f;
    /// <summary>Width at the head: canvas units on a UI element, world units elsewhere.</summary>
    public float width = 12f;
    public Color color = Color.White;
    /// <summary>A new point is kept once the head has moved this far from the last one.</summary>
    public float minVertexDistance = 2f;
    /// <summary>The most points kept; the oldest go first when it is reached.</summary>
    public int maxPoints = 128;

    [NonSerialized] private Vec3[] _points = Array.Empty<Vec3>();
    [NonSerialized] private double[] _times = Array.Empty<double>();
    [NonSerialized] private int _first, _count;

    /// <summary>Whether the points are canvas positions of a UI element.</summary>
    public bool IsUi => GetComponent<UiRect>() != null;
    public int PointCount => _count;

    /// <summary>Point <paramref name="index"/>, the oldest first; the last is the head.</summary>
    public Vec3 GetPoint(int index) => _points[(_first + index) % _points.Length];

    /// <summary>How far through its life point <paramref name="index"/> is: 0 just made, 1 about to go.</summary>
    public float GetAge(int index)
    {
        float age = Clock.Since(_times[(_first + index) % _times.Length]);
        return lifetime > 0f ? MathUtil.Clamp01(age / lifetime) : 1f;
    }

    /// <summary>Forgets every point (the ribbon starts again from where the object is next).</summary>
    public void Clear() => _first = _count = 0;

    protected internal override void OnCreate()
    {
        int n = Math.Max(2, maxPoints);
        _points = new Vec3[n];
        _times = new double[n];
    }

    protected internal override void OnDisabled() => Clear();

    protected internal override void AfterFrame()
    {
        double now = Clock.Time;
        while (_count > 0 && now - _times[_first] > lifetime)
        {
            _first = (_first + 1) % _points.Length;
            _count--;
        }
        Vec3 head = HeadPosition();
        if (_count >= 2 && (head - GetPoint(_count - 2)).Length < minVertexDistance)
        {
            // Too close to the point before: the head point follows the object instead.
            int last = (_first + _count - 1) % _points.Length;
            _points[last] = head;
            _times[last] = now;
            return;
        }
        if (_count == _points.Length)
        {
            _first = (_first + 1) % _points.Length;
            _count--;
        }
        int slot = (_first + _count) % _points.Length;
        _points[slot] = head;
        _times[slot] = now;
        _count++;
    }

    private Vec3 HeadPosition()
    {
        var rect = GetComponent<UiRect>();
        if (rect == null) return Transform.Position;
        Box2 r = rect.GetCanvasRect();
        return new Vec3(r.x + r.width * rect.pivot.x, r.y + r.height * rect.pivot.y, 0f);
    }
}
