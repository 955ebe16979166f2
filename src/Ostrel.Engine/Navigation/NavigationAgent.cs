namespace Ostrel.Engine;

/// <summary>
/// Walks its object along a planned path to a destination: it speeds up by
/// <see cref="acceleration"/> to <see cref="speed"/>, turns about the vertical axis to face its
/// way at <see cref="angularSpeed"/>, and stops when <see cref="isStopped"/> is set or when it is
/// within <see cref="stoppingDistance"/> of the end. The transform is placed directly.
/// </summary>
public sealed class NavigationAgent : Component
{
    /// <summary>Top walking speed, units per second.</summary>
    public float speed = 3.5f;
    /// <summary>Turning speed, degrees per second.</summary>
    public float angularSpeed = 120f;
    /// <summary>Speed gained per second when starting off.</summary>
    public float acceleration = 8f;
    /// <summary>Distance from the end of the path at which the walk ends.</summary>
    public float stoppingDistance;
    /// <summary>Whether the agent turns to face the way it walks.</summary>
    public bool updateRotation = true;

    private bool _isStopped;
    private Vec3 _destination;
    private bool _hasPath;
    private int _nextCorner;
    private float _currentSpeed;
    private Vec3 _velocity;
    [NonSerialized] private readonly List<Vec3> _corners = new(8);

    /// <summary>
    /// Who plans the paths; none walks straight lines. A navigation mesh sets itself here.
    /// </summary>
    [NonSerialized] public INavigationPathSource? pathSource;

    /// <summary>Stops the walk where it is (the path is kept); clearing it walks on.</summary>
    public bool isStopped
    {
        get => _isStopped;
        set
        {
            _isStopped = value;
            if (value) { _currentSpeed = 0f; _velocity = Vec3.Zero; }
        }
    }

    /// <summary>The point last given to <see cref="SetDestination"/>.</summary>
    public Vec3 Destination => _destination;

    /// <summary>Whether a path to the destination is held (also once arrived, until <see cref="ResetPath"/>).</summary>
    public bool HasPath => _hasPath;

    /// <summary>The velocity of the last frame's walk.</summary>
    public Vec3 Velocity => _velocity;

    /// <summary>Distance still to walk along the path (0 without one).</summary>
    public float RemainingDistance
    {
        get
        {
            if (!_hasPath) return 0f;
            Vec3 p = Transform.Position;
            KeepStraightPathOnGround(p.y);
            float sum = 0f;
            for (int i = _nextCorner; i < _corners.Count; i++)
            {
                sum += Vec3.Distance(p, _corners[i]);
                p = _corners[i];
            }
            return sum;
        }
    }

    /// <summary>Plans a path to <paramref name="target"/>; returns whether one was found.</summary>
    public bool SetDestination(Vec3 target)
    {
        _destination = target;
        var source = pathSource ?? StraightLinePathSource.Instance;
        _hasPath = source.FindPath(Transform.Position, target, _corners);
        _nextCorner = 0;
        if (!_hasPath) { _currentSpeed = 0f; _velocity = Vec3.Zero; }
        return _hasPath;
    }

    /// <summary>Drops the path; the agent stands.</summary>
    public void ResetPath()
    {
        _hasPath = false;
        _corners.Clear();
        _nextCorner = 0;
        _currentSpeed = 0f;
        _velocity = Vec3.Zero;
    }

    /// <summary>Puts the agent at <paramref name="position"/> without walking; the path is dropped.</summary>
    public void Warp(Vec3 position)
    {
        Transform.Position = position;
        ResetPath();
    }

    // Without a mesh the walk stays on the walker's height even when something else moves it up or down.
    private void KeepStraightPathOnGround(float y)
    {
        if (pathSource != null) return;
        for (int i = _nextCorner; i < _corners.Count; i++)
        {
            Vec3 c = _corners[i];
            _corners[i] = new Vec3(c.x, y, c.z);
        }
    }

    protected internal override void OnDisabled()
    {
        _currentSpeed = 0f;
        _velocity = Vec3.Zero;
    }

    protected internal override void EachFrame()
    {
        float dt = Clock.DeltaTime;
        _velocity = Vec3.Zero;
        if (!_hasPath || _isStopped || dt <= 0f) return;

        float remaining = RemainingDistance; // also lays a straight path onto the current height
        if (remaining <= stoppingDistance || _nextCorner >= _corners.Count)
        {
            _currentSpeed = 0f;
            return;
        }

        _currentSpeed = MathF.Min(speed, _currentSpeed + acceleration * dt);
        // Never walk past the stopping point.
        float step = MathF.Min(_currentSpeed * dt, remaining - stoppingDistance);
        Vec3 start = Transform.Position;
        Vec3 p = start;
        Vec3 heading = Vec3.Zero;
        while (step > 0f && _nextCorner < _corners.Count)
        {
            Vec3 toCorner = _corners[_nextCorner] - p;
            float len = toCorner.Length;
            if (len > 1e-6f) heading = toCorner / len;
            if (len <= step)
            {
                p = _corners[_nextCorner];
                step -= len;
                _nextCorner++;
            }
            else
            {
                p += heading * step;
                step = 0f;
            }
        }
        // The last corner stays the path's end, so arrival keeps measuring against it.
        if (_nextCorner >= _corners.Count) _nextCorner = _corners.Count - 1;

        Transform.Position = p;
        _velocity = (p - start) / dt;

        if (updateRotation)
        {
            Vec3 flat = new(heading.x, 0f, heading.z);
            if (flat.SqrLength > 1e-10f)
            {
                Quat goal = Quat.LookRotation(flat, Vec3.Up);
                Transform.Rotation = Quat.RotateTowards(Transform.Rotation, goal, angularSpeed * dt);
            }
        }
    }
}
