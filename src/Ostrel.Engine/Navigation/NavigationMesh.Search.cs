namespace Ostrel.Engine;

// Path finding: A* over the polygons (a polygon's cost point is where the path entered it, the
// middle of the portal crossed), then the funnel pulls the path taut through the portals.
public sealed partial class NavigationMesh
{
    private PolygonQueue _open = new(0);
    private float[] _cost = [];
    private int[] _parent = [];
    private Vec3[] _entry = [];
    private bool[] _closed = [];
    private int[] _searchStamp = [];
    private int _search;
    private readonly List<int> _chain = new();
    private readonly List<Vec3> _portalLeft = new();
    private readonly List<Vec3> _portalRight = new();

    private void BuildSearchScratch(int np)
    {
        _open = new PolygonQueue(np);
        _cost = new float[np];
        _parent = new int[np];
        _entry = new Vec3[np];
        _closed = new bool[np];
        _searchStamp = new int[np];
        _search = 0;
        // A path crosses each polygon at most once, so these never grow during a search.
        _chain.Clear();
        _chain.Capacity = Math.Max(_chain.Capacity, np);
        _portalLeft.Clear();
        _portalLeft.Capacity = Math.Max(_portalLeft.Capacity, np + 2);
        _portalRight.Clear();
        _portalRight.Capacity = Math.Max(_portalRight.Capacity, np + 2);
    }

    /// <summary>
    /// Plans a path from <paramref name="start"/> to <paramref name="end"/> into
    /// <paramref name="path"/>. The start must be within <paramref name="maxSnapDistance"/> of
    /// the mesh, else the path is <see cref="NavigationPathStatus.Invalid"/> and empty. The end
    /// is taken to the nearest point of the mesh that the start can reach: the path is
    /// <see cref="NavigationPathStatus.Complete"/> when that point is within the snap distance
    /// of the end, else <see cref="NavigationPathStatus.Partial"/>.
    /// </summary>
    public NavigationPathStatus FindPath(Vec3 start, Vec3 end, NavigationPath path, float maxSnapDistance = DEFAULT_SNAP_DISTANCE)
    {
        EnsureBuilt();
        path.Clear();
        int startPoly = FindNearestPolygon(start, maxSnapDistance, -1, out Vec3 from);
        if (startPoly < 0) return NavigationPathStatus.Invalid;
        if (!float.IsFinite(end.x) || !float.IsFinite(end.y) || !float.IsFinite(end.z)) return NavigationPathStatus.Invalid;

        int island = _island[startPoly];
        var status = NavigationPathStatus.Complete;
        int endPoly = FindNearestPolygon(end, maxSnapDistance, island, out Vec3 to);
        if (endPoly < 0)
        {
            status = NavigationPathStatus.Partial;
            endPoly = FindNearestPolygon(end, float.PositiveInfinity, island, out to);
        }

        if (startPoly != endPoly && !SearchPolygons(startPoly, endPoly, from, to))
        {
            // Cannot happen within one island; kept so that a logic slip gives no path rather than a wrong one.
            return NavigationPathStatus.Invalid;
        }
        if (startPoly == endPoly)
        {
            _chain.Clear();
            _chain.Add(startPoly);
        }
        PullString(from, to, path);
        path.Status = status;
        return status;
    }

    /// <summary>Fills <see cref="_chain"/> with the polygons from start to goal; false when the goal is not reached.</summary>
    private bool SearchPolygons(int startPoly, int goalPoly, Vec3 from, Vec3 to)
    {
        if (++_search == int.MaxValue)
        {
            Array.Clear(_searchStamp);
            _search = 1;
        }
        int search = _search;
        _open.Clear();
        Visit(startPoly, search, 0f, -1, from);
        _open.Push(startPoly, Vec3.Distance(from, to));
        bool reached = false;
        while (_open.Count > 0)
        {
            int p = _open.Pop();
            if (p == goalPoly) { reached = true; break; }
            _closed[p] = true;
            float cost = _cost[p];
            Vec3 at = _entry[p];
            for (int l = _linkStart[p]; l < _linkStart[p + 1]; l++)
            {
                ref Link link = ref _links[l];
                int q = link.neighbour;
                bool seen = _searchStamp[q] == search;
                if (seen && _closed[q]) continue;
                Vec3 mid = (link.left + link.right) * 0.5f;
                float g = cost + Vec3.Distance(at, mid);
                float h = Vec3.Distance(mid, to);
                if (q == goalPoly) { g += h; h = 0f; }
                if (seen && g >= _cost[q]) continue;
                Visit(q, search, g, p, mid);
                _open.Push(q, g + h * 0.999f);
            }
        }
        _open.Clear();
        if (!reached) return false;

        _chain.Clear();
        for (int p = goalPoly; p >= 0; p = _parent[p]) _chain.Add(p);
        _chain.Reverse();
        return true;
    }

    private void Visit(int p, int search, float cost, int parent, Vec3 entry)
    {
        _searchStamp[p] = search;
        _closed[p] = false;
        _cost[p] = cost;
        _parent[p] = parent;
        _entry[p] = entry;
    }

    /// <summary>The funnel over the portals of <see cref="_chain"/>, from <paramref name="from"/> to <paramref name="to"/>.</summary>
    private void PullString(Vec3 from, Vec3 to, NavigationPath path)
    {
        _portalLeft.Clear();
        _portalRight.Clear();
        _portalLeft.Add(from);
        _portalRight.Add(from);
        for (int i = 0; i + 1 < _chain.Count; i++)
        {
            int a = _chain[i], b = _chain[i + 1];
            // Of several portals to the same neighbour (edge pieces), take the widest.
            int chosen = -1;
            float widest = -1f;
            for (int l = _linkStart[a]; l < _linkStart[a + 1]; l++)
            {
                if (_links[l].neighbour != b) continue;
                float w = (_links[l].left - _links[l].right).SqrLength;
                if (w > widest) { widest = w; chosen = l; }
            }
            _portalLeft.Add(_links[chosen].left);
            _portalRight.Add(_links[chosen].right);
        }
        _portalLeft.Add(to);
        _portalRight.Add(to);

        path.Add(from);
        Vec3 apex = from, left = from, right = from;
        int apexIndex = 0, leftIndex = 0, rightIndex = 0;
        int n = _portalLeft.Count;
        for (int i = 1; i < n; i++)
        {
            Vec3 l = _portalLeft[i], r = _portalRight[i];

            if (TriArea2(apex, right, r) <= 0f)
            {
                if (SameXz(apex, right) || TriArea2(apex, left, r) > 0f)
                {
                    right = r;
                    rightIndex = i;
                }
                else
                {
                    // The right side crossed the left: the left corner is a turn of the path.
                    AddCorner(path, left);
                    apex = left;
                    apexIndex = leftIndex;
                    right = left = apex;
                    leftIndex = rightIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }

            if (TriArea2(apex, left, l) >= 0f)
            {
                if (SameXz(apex, left) || TriArea2(apex, right, l) < 0f)
                {
                    left = l;
                    leftIndex = i;
                }
                else
                {
                    AddCorner(path, right);
                    apex = right;
                    apexIndex = rightIndex;
                    right = left = apex;
                    leftIndex = rightIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
        }
        AddCorner(path, to);
        if (path.Count == 1) path.Add(to); // start and end coincide: still two corners
    }

    private static void AddCorner(NavigationPath path, Vec3 corner)
    {
        if (path.Count > 0 && SameXz(path[path.Count - 1], corner) && MathF.Abs(path[path.Count - 1].y - corner.y) < 1e-3f) return;
        path.Add(corner);
    }

    /// <summary>Twice the signed xz area of (a, b, c), positive when c lies clockwise of b seen from a.</summary>
    private static float TriArea2(Vec3 a, Vec3 b, Vec3 c) =>
        (c.x - a.x) * (b.z - a.z) - (b.x - a.x) * (c.z - a.z);

    private static bool SameXz(Vec3 a, Vec3 b)
    {
        float dx = a.x - b.x, dz = a.z - b.z;
        return dx * dx + dz * dz < 1e-6f;
    }
}
