namespace Ostrel.Engine;

/// <summary>
/// The world's navigation: the meshes of the enabled navigation surfaces, and queries over all
/// of them (nearest point, path planning).
/// </summary>
public sealed class NavigationSystem : EngineSystem, INavigationPathSource
{
    private readonly List<NavigationMesh> _meshes = new();
    private readonly List<NavigationAgent> _agents = new();
    private readonly List<Transform> _agentTransforms = new(); // each agent's transform, at the same index
    private readonly HashSet<NavigationAgent> _listed = new(ReferenceEqualityComparer.Instance);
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
        // Membership by set, so that a crowd of n coming in play costs n, not n squared; the list keeps the order.
        if (!_listed.Add(agent)) return;
        _agents.Add(agent);
        _agentTransforms.Add(agent.Transform);
    }

    internal void RemoveAgent(NavigationAgent agent)
    {
        if (!_listed.Remove(agent)) return;
        int i = _agents.IndexOf(agent);
        _agents.RemoveAt(i);
        _agentTransforms.RemoveAt(i);
    }

    // ---- walkers near each other ----

    private readonly AgentGrid _grid = new();

    /// <summary>The walkers' grid of this frame, made on first use.</summary>
    internal AgentGrid AgentGrid
    {
        get
        {
            _grid.Refresh(_agents, _agentTransforms, World.Clock.FrameCount);
            return _grid;
        }
    }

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

    /// <summary>
    /// <see cref="SamplePosition(Vec3, float, out Vec3)"/> with the polygon found last time as a
    /// hint (see <see cref="NavigationMesh.SamplePosition(Vec3, float, ref int, out Vec3)"/>), while
    /// the world has one mesh.
    /// </summary>
    internal bool SamplePosition(Vec3 point, float maxDistance, ref int polygon, out Vec3 hit)
    {
        if (_meshes.Count == 1) return _meshes[0].SamplePosition(point, maxDistance, ref polygon, out hit);
        polygon = -1;
        return SamplePosition(point, maxDistance, out hit);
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
