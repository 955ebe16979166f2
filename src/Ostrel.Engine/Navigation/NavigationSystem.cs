namespace Ostrel.Engine;

/// <summary>
/// The world's navigation: the meshes of the enabled navigation surfaces, and queries over all
/// of them (nearest point, path planning).
/// </summary>
public sealed class NavigationSystem : EngineSystem, INavigationPathSource
{
    private readonly List<NavigationMesh> _meshes = new();
    private readonly List<NavigationAgent> _agents = new();
    private readonly NavigationPath _scratch = new();

    public NavigationSystem(World world) : base(world) { }

    public int MeshCount => _meshes.Count;
    public NavigationMesh GetMesh(int index) => _meshes[index];

    public void AddMesh(NavigationMesh mesh)
    {
        if (!mesh.IsBuilt) mesh.Build();
        if (!_meshes.Contains(mesh)) _meshes.Add(mesh);
    }

    public void RemoveMesh(NavigationMesh mesh) => _meshes.Remove(mesh);

    /// <summary>The enabled navigation agents, in the order they were enabled.</summary>
    public IReadOnlyList<NavigationAgent> Agents => _agents;

    internal void AddAgent(NavigationAgent agent)
    {
        if (!_agents.Contains(agent)) _agents.Add(agent);
    }

    internal void RemoveAgent(NavigationAgent agent) => _agents.Remove(agent);

    // ---- walkers near each other ----
    // A hash grid of the walkers' positions, rebuilt once per frame on first use, so that keeping
    // apart costs about the same per walker however many there are. Each entry keeps its cell,
    // so that two cells sharing a bucket are told apart.

    private int[] _gridHead = new int[64];
    private int _gridMask = 63;
    private int[] _gridNext = new int[16];
    private int[] _gridCellX = new int[16];
    private int[] _gridCellZ = new int[16];
    private NavigationAgent[] _gridAgents = new NavigationAgent[16];
    private int _gridCount;
    private int _gridFrame = -1;

    /// <summary>The grid's cell size (twice the largest walker radius, this frame).</summary>
    internal float AgentCellSize { get; private set; } = 1f;
    /// <summary>The largest walker radius, this frame.</summary>
    internal float LargestAgentRadius { get; private set; }

    internal void RefreshAgentGrid()
    {
        int frame = World.Clock.FrameCount;
        if (frame == _gridFrame) return;
        _gridFrame = frame;
        int n = _agents.Count;
        if (_gridAgents.Length < n)
        {
            int cap = Math.Max(n, _gridAgents.Length * 2);
            _gridAgents = new NavigationAgent[cap];
            _gridNext = new int[cap];
            _gridCellX = new int[cap];
            _gridCellZ = new int[cap];
        }
        int buckets = 64;
        while (buckets < n * 2) buckets <<= 1;
        if (_gridHead.Length < buckets) _gridHead = new int[buckets];
        _gridMask = buckets - 1;
        Array.Fill(_gridHead, -1, 0, buckets);

        float largest = 0f;
        for (int i = 0; i < n; i++) largest = MathF.Max(largest, _agents[i].radius);
        LargestAgentRadius = largest;
        AgentCellSize = MathF.Max(2f * largest, 0.1f);
        Array.Clear(_gridAgents, n, _gridCount > n ? _gridCount - n : 0);
        _gridCount = n;
        for (int i = 0; i < n; i++)
        {
            var agent = _agents[i];
            Vec3 p = agent.Transform.Position;
            int cx = CellOf(p.x), cz = CellOf(p.z);
            int h = Bucket(cx, cz);
            _gridAgents[i] = agent;
            _gridCellX[i] = cx;
            _gridCellZ[i] = cz;
            _gridNext[i] = _gridHead[h];
            _gridHead[h] = i;
            agent._gridSlot = i;
        }
    }

    internal int CellOf(float v) => (int)MathF.Floor(v / AgentCellSize);
    private int Bucket(int cx, int cz) => ((cx * 73856093) ^ (cz * 19349663)) & _gridMask;

    /// <summary>The first grid entry of a cell (or -1); walk on with <see cref="NextInCell"/>.</summary>
    internal int FirstInCell(int cx, int cz)
    {
        for (int i = _gridHead[Bucket(cx, cz)]; i >= 0; i = _gridNext[i])
            if (_gridCellX[i] == cx && _gridCellZ[i] == cz) return i;
        return -1;
    }

    internal int NextInCell(int entry)
    {
        int cx = _gridCellX[entry], cz = _gridCellZ[entry];
        for (int i = _gridNext[entry]; i >= 0; i = _gridNext[i])
            if (_gridCellX[i] == cx && _gridCellZ[i] == cz) return i;
        return -1;
    }

    internal NavigationAgent GridAgent(int entry) => _gridAgents[entry];

    /// <summary>The corners after <paramref name="from"/> of a complete or partial path; false when there is none.</summary>
    public bool FindPath(Vec3 from, Vec3 to, List<Vec3> corners)
    {
        corners.Clear();
        if (FindPath(from, to, _scratch) == NavigationPathStatus.Invalid) return false;
        for (int i = 1; i < _scratch.Count; i++) corners.Add(_scratch[i]);
        return true;
    }

    /// <summary>The nearest point on any mesh within <paramref name="maxDistance"/>; false when there is none.</summary>
    public bool SamplePosition(Vec3 point, float maxDistance, out Vec3 hit)
    {
        hit = point;
        bool found = false;
        float best = float.MaxValue;
        for (int i = 0; i < _meshes.Count; i++)
        {
            if (!_meshes[i].SamplePosition(point, maxDistance, out Vec3 h)) continue;
            float d = (h - point).SqrLength;
            if (d < best) { best = d; hit = h; found = true; }
        }
        return found;
    }

    /// <summary>Plans over the mesh nearest to the start (see <see cref="NavigationMesh.FindPath"/>).</summary>
    public NavigationPathStatus FindPath(Vec3 start, Vec3 end, NavigationPath path, float maxSnapDistance = NavigationMesh.DEFAULT_SNAP_DISTANCE)
    {
        var mesh = MeshNearest(start, maxSnapDistance);
        if (mesh == null)
        {
            path.Clear();
            return NavigationPathStatus.Invalid;
        }
        return mesh.FindPath(start, end, path, maxSnapDistance);
    }

    /// <summary>The mesh with the point nearest to <paramref name="point"/> within the distance, or null.</summary>
    public NavigationMesh? MeshNearest(Vec3 point, float maxDistance)
    {
        if (_meshes.Count == 1) return _meshes[0].SamplePosition(point, maxDistance, out _) ? _meshes[0] : null;
        NavigationMesh? bestMesh = null;
        float best = float.MaxValue;
        for (int i = 0; i < _meshes.Count; i++)
        {
            if (!_meshes[i].SamplePosition(point, maxDistance, out Vec3 h)) continue;
            float d = (h - point).SqrLength;
            if (d < best) { best = d; bestMesh = _meshes[i]; }
        }
        return bestMesh;
    }
}
