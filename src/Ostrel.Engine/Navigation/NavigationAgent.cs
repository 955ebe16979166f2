namespace Ostrel.Engine;

/// <summary>
/// Walks its object along a planned path to a destination: it speeds up by
/// <see cref="acceleration"/> to <see cref="speed"/>, turns about the vertical axis to face its
/// way at <see cref="angularSpeed"/>, and stops when <see cref="isStopped"/> is set or when it is
/// within <see cref="stoppingDistance"/> of the end. Paths come from the world's navigation
/// meshes (straight lines on the walker's height when the world has none); on a mesh the walker
/// is kept on it, at its height. Walkers keep <see cref="radius"/> apart from each other by
/// nudging aside. The transform is placed directly.
/// </summary>
public sealed class NavigationAgent : Component
{
    /// <summary>How far from a mesh a walker may stand and still find its way onto it.</summary>
    public const float MESH_REACH = NavigationMesh.DEFAULT_SNAP_DISTANCE;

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
    /// <summary>Half the room a walker keeps to itself; 0 lets others walk through it.</summary>
    public float radius = 0.5f;
    /// <summary>Height of the object's origin above the mesh.</summary>
    public float baseOffset;

    private bool _isStopped;
    private Vec3 _destination;
    private bool _hasPath;
    private bool _arrived;
    private int _nextCorner;
    private float _currentSpeed;
    private Vec3 _velocity;
    [NonSerialized] private readonly List<Vec3> _corners = new(32); // room for most paths, so that re-planning seldom grows it
    internal int _gridSlot;
    [NonSerialized] private int _meshPolygon = -1; // the polygon the last sample found, where the next one looks first
    // The last turn (see Turn): the way and the facing it started from, and what came of them.
    [NonSerialized] private bool _turnKnown;
    [NonSerialized] private Vec3 _turnWay;
    [NonSerialized] private float _turnLimit;
    [NonSerialized] private Quat _turnGoal, _turnFrom, _turnResult;

    /// <summary>
    /// Who plans the paths; none means the world's navigation meshes, or straight lines when the
    /// world has no mesh.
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

    /// <summary>Whether the walk has reached the end of its path.</summary>
    public bool HasArrived => _hasPath && _arrived;

    /// <summary>The velocity of the last frame's walk.</summary>
    public Vec3 Velocity => _velocity;

    /// <summary>The corners still to walk through, the path's end last.</summary>
    public int RemainingCornerCount => _hasPath ? _corners.Count - _nextCorner : 0;
    public Vec3 GetRemainingCorner(int index) => _corners[_nextCorner + index];

    /// <summary>Distance still to walk along the path (0 without one).</summary>
    public float RemainingDistance
    {
        get
        {
            if (!_hasPath) return 0f;
            var source = MeshSource;
            Vec3 p = Transform.Position;
            if (source is NavigationSystem) p.y -= baseOffset;
            return RemainingFrom(p, source);
        }
    }

    // The walk still to go from p (where the path runs: the feet on a mesh, else the origin).
    private float RemainingFrom(Vec3 p, INavigationPathSource? source) => RemainingFrom(p, source, out _);

    // The same, with the length of its first leg (to the next corner; 0 without one).
    private float RemainingFrom(Vec3 p, INavigationPathSource? source, out float firstLeg)
    {
        // Without a mesh the walk stays on the walker's height even when something else moves it up or down.
        if (source == null)
        {
            for (int i = _nextCorner; i < _corners.Count; i++)
            {
                Vec3 c = _corners[i];
                _corners[i] = new Vec3(c.x, p.y, c.z);
            }
        }
        float sum = 0f;
        firstLeg = 0f;
        for (int i = _nextCorner; i < _corners.Count; i++)
        {
            float leg = Vec3.Distance(p, _corners[i]);
            if (i == _nextCorner) firstLeg = leg;
            sum += leg;
            p = _corners[i];
        }
        return sum;
    }

    private INavigationPathSource? MeshSource
    {
        get
        {
            if (pathSource != null) return pathSource;
            var world = SceneObject.World;
            return world != null && world.Navigation.MeshCount > 0 ? world.Navigation : null;
        }
    }

    /// <summary>Plans a path to <paramref name="target"/>; returns whether one was found.</summary>
    public bool SetDestination(Vec3 target)
    {
        _destination = target;
        var source = MeshSource ?? StraightLinePathSource.Instance;
        _hasPath = source.FindPath(FeetPosition, target, _corners);
        _nextCorner = 0;
        _arrived = false;
        if (!_hasPath) { _currentSpeed = 0f; _velocity = Vec3.Zero; }
        return _hasPath;
    }

    /// <summary>Drops the path; the agent stands.</summary>
    public void ResetPath()
    {
        _hasPath = false;
        _arrived = false;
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

    private Vec3 FeetPosition
    {
        get
        {
            Vec3 p = Transform.Position;
            return new Vec3(p.x, p.y - baseOffset, p.z);
        }
    }

    protected internal override void OnEnabled() => World.Navigation.AddAgent(this);

    protected internal override void OnDisabled()
    {
        _currentSpeed = 0f;
        _velocity = Vec3.Zero;
        SceneObject.World?.Navigation.RemoveAgent(this);
    }

    protected internal override void EachFrame()
    {
        var world = World;
        float dt = world.Clock.DeltaTime;
        _velocity = Vec3.Zero;
        if (_isStopped || dt <= 0f) return;

        var transform = Transform;
        Vec3 start = transform.Position;
        Vec3 p = start;
        Vec3 heading = Vec3.Zero;
        var navigation = world.Navigation;
        var source = pathSource ?? (navigation.MeshCount > 0 ? navigation : null);
        var mesh = source as NavigationSystem;
        if (mesh != null) p.y -= baseOffset;

        // Measured once, from where the path runs; without a mesh this also lays the path onto the current height.
        float firstLeg = 0f;
        float remaining = _hasPath ? RemainingFrom(p, source, out firstLeg) : 0f;
        // Once there, only a real shove (more than a walker's nudge) sends it back.
        if (_hasPath && _arrived && remaining > stoppingDistance + 2f * radius + 0.05f) _arrived = false;
        if (_hasPath && !_arrived)
        {
            if (remaining <= stoppingDistance || _nextCorner >= _corners.Count)
            {
                _arrived = true;
                _currentSpeed = 0f;
            }
            else
            {
                _currentSpeed = MathF.Min(speed, _currentSpeed + acceleration * dt);
                // Never walk past the stopping point.
                float step = MathF.Min(_currentSpeed * dt, remaining - stoppingDistance);
                // The first leg's length is the one just measured (the same difference, turned round).
                float len = firstLeg;
                while (step > 0f && _nextCorner < _corners.Count)
                {
                    Vec3 toCorner = _corners[_nextCorner] - p;
                    if (len < 0f) len = toCorner.Length;
                    if (len > 1e-6f) heading = toCorner / len;
                    if (len <= step)
                    {
                        p = _corners[_nextCorner];
                        step -= len;
                        _nextCorner++;
                        len = -1f;
                    }
                    else
                    {
                        p += heading * step;
                        step = 0f;
                    }
                }
                // The last corner stays the path's end, so arrival keeps measuring against it.
                if (_nextCorner >= _corners.Count) _nextCorner = _corners.Count - 1;
                if (remaining - stoppingDistance <= _currentSpeed * dt) _arrived = true;
            }
        }

        p += Separation(p, dt, navigation);
        if (mesh != null)
        {
            // Stay on the mesh: a nudge or a slip off its rim comes back to the nearest point.
            if (!mesh.SamplePosition(p, MESH_REACH, ref _meshPolygon, out Vec3 onMesh)) return;
            p = onMesh;
            p.y += baseOffset;
        }
        if (p == start) return;

        _velocity = (p - start) / dt;

        Vec3 flat = new(heading.x, 0f, heading.z);
        if (updateRotation && flat.SqrLength > 1e-10f)
        {
            // Placed and turned in one change, which the physics hears of once.
            transform.SetPositionAndRotation(p, Turn(transform.Rotation, flat, angularSpeed * dt));
        }
        else transform.Position = p;
    }

    /// <summary>
    /// <paramref name="from"/> turned towards facing <paramref name="flat"/> by at most
    /// <paramref name="maxDegrees"/>. Both steps are pure functions, so a walker whose way, facing
    /// and turning speed are the same to the bit as last frame's (one held in place, one stood
    /// against the mesh's rim) takes last frame's answers instead of working them out again.
    /// </summary>
    private Quat Turn(Quat from, Vec3 flat, float maxDegrees)
    {
        if (!SameBits(flat, _turnWay) || !_turnKnown)
        {
            _turnWay = flat;
            _turnGoal = Quat.LookRotation(flat, Vec3.Up);
            _turnKnown = true;
            _turnFrom = from;
            _turnLimit = maxDegrees;
            return _turnResult = Quat.RotateTowards(from, _turnGoal, maxDegrees);
        }
        if (SameBits(from, _turnFrom) && BitConverter.SingleToInt32Bits(maxDegrees) == BitConverter.SingleToInt32Bits(_turnLimit)) return _turnResult;
        _turnFrom = from;
        _turnLimit = maxDegrees;
        return _turnResult = Quat.RotateTowards(from, _turnGoal, maxDegrees);
    }

    private static bool SameBits(Vec3 a, Vec3 b) =>
        BitConverter.SingleToInt32Bits(a.x) == BitConverter.SingleToInt32Bits(b.x) &&
        BitConverter.SingleToInt32Bits(a.y) == BitConverter.SingleToInt32Bits(b.y) &&
        BitConverter.SingleToInt32Bits(a.z) == BitConverter.SingleToInt32Bits(b.z);

    private static bool SameBits(Quat a, Quat b) =>
        BitConverter.SingleToInt32Bits(a.x) == BitConverter.SingleToInt32Bits(b.x) &&
        BitConverter.SingleToInt32Bits(a.y) == BitConverter.SingleToInt32Bits(b.y) &&
        BitConverter.SingleToInt32Bits(a.z) == BitConverter.SingleToInt32Bits(b.z) &&
        BitConverter.SingleToInt32Bits(a.w) == BitConverter.SingleToInt32Bits(b.w);

    /// <summary>
    /// A sideways nudge away from walkers closer than both radii: each takes half of the overlap,
    /// at most its walking speed's worth per frame, so crowds part without jumps.
    /// </summary>
    private Vec3 Separation(Vec3 p, float dt, NavigationSystem navigation)
    {
        if (radius <= 0f) return Vec3.Zero;
        Vec3 push = navigation.AgentGrid.Push(this, p);
        float len = push.Length;
        float cap = MathF.Max(speed, 1f) * dt;
        return len > cap ? push * (cap / len) : push;
    }
}
