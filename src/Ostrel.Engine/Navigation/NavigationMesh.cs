namespace Ostrel.Engine;

/// <summary>
/// The walkable ground of a stage: convex polygons given as a vertex list and, per polygon, a
/// list of indices into it (designer data, or baked by <see cref="NavigationMeshBaker"/>).
/// Polygons are linked wherever an edge of one lies along an edge of another (the overlap is
/// the portal between them, so T-junctions link too). Queries find the nearest point on the
/// mesh and plan paths (A* over the polygons, then the funnel over the portals).
///
/// Built once (on load, or on the first query for a mesh made in code); after that no query
/// allocates. Queries share scratch space, so a mesh is used from one thread at a time.
/// </summary>
public sealed partial class NavigationMesh : Asset, IContentValidation
{
    /// <summary>How far (in world units) a path's start may be from the mesh by default.</summary>
    public const float DEFAULT_SNAP_DISTANCE = 2f;
    /// <summary>Edges closer than this to each other's line count as lying along each other.</summary>
    public const float EDGE_TOLERANCE = 0.01f;
    /// <summary>The largest height step between two polygons that still links them.</summary>
    public const float LINK_HEIGHT_TOLERANCE = 0.3f;

    /// <summary>The corners of the polygons, in world units.</summary>
    public Vec3[] vertices = [];
    /// <summary>Each polygon's corners as indices into <see cref="vertices"/>, in order around it (either winding).</summary>
    public int[][] polygons = [];

    private struct Link
    {
        public int neighbour;
        public Vec3 right, left; // the portal seen from the polygon that owns the link
    }

    private bool _built;
    private int[] _polyStart = [];   // polygon p's corners are _polyVerts[_polyStart[p] .. _polyStart[p + 1])
    private int[] _polyVerts = [];   // vertex indices, wound so that the xz signed area is positive
    private Vec3[] _polyCentre = [];
    private Vec3[] _polyNormal = [];
    private Vec3[] _polyMin = [];
    private Vec3[] _polyMax = [];
    private int[] _linkStart = [];
    private Link[] _links = [];
    private int[] _island = [];
    private int _islandCount;

    // A uniform grid over the xz bounds; each cell lists the polygons whose bounds touch it.
    private float _gridMinX, _gridMinZ, _cellSize = 1f;
    private int _gridW, _gridH;
    private int[] _cellStart = [];
    private int[] _cellPolys = [];

    // Per polygon: whether no other polygon comes near it except across an edge line that has the
    // two on either side (see BuildLoneness), so that a point well inside it (_wellInside from every
    // edge) is nearer to no other polygon. Such a point at the polygon's height is its own nearest
    // point and no other polygon's, which lets a walker's next sample start from its last polygon.
    private bool[] _lone = [];
    private float _wellInside;

    // Per-query scratch, sized at build time.
    private int[] _visitStamp = [];
    private int _visit;

    public bool IsBuilt => _built;
    public int PolygonCount { get { EnsureBuilt(); return _polyStart.Length - 1; } }
    public int IslandCount { get { EnsureBuilt(); return _islandCount; } }

    public int GetPolygonCornerCount(int polygon) { EnsureBuilt(); return _polyStart[polygon + 1] - _polyStart[polygon]; }
    public Vec3 GetPolygonCorner(int polygon, int corner) { EnsureBuilt(); return vertices[_polyVerts[_polyStart[polygon] + corner]]; }
    public Vec3 GetPolygonCentre(int polygon) { EnsureBuilt(); return _polyCentre[polygon]; }
    /// <summary>Polygons that can reach each other share an island number.</summary>
    public int GetIsland(int polygon) { EnsureBuilt(); return _island[polygon]; }
    public int GetLinkCount(int polygon) { EnsureBuilt(); return _linkStart[polygon + 1] - _linkStart[polygon]; }
    public int GetLinkedPolygon(int polygon, int link) { EnsureBuilt(); return _links[_linkStart[polygon] + link].neighbour; }

    // Bad data is reported by the content check, with the file; a mesh that fails it never reaches play.
    protected internal override void OnLoaded()
    {
        if (!_built && Problem() == null) Build();
    }

    public void ValidateContent(List<string> problems)
    {
        var problem = Problem();
        if (problem != null) problems.Add(problem);
    }

    private string? Problem() => TryBuild();

    private void EnsureBuilt()
    {
        if (!_built) Build();
    }

    /// <summary>
    /// Checks the designer data and builds the query structures. Bad data (an index out of range,
    /// a polygon with fewer than 3 corners, no area seen from above, or not convex) is reported
    /// with the polygon's number, as an <see cref="InvalidDataException"/>; the mesh then stays unbuilt.
    /// </summary>
    public void Build()
    {
        var problem = TryBuild();
        if (problem != null)
            throw new InvalidDataException($"navigation mesh '{(AssetPath.Length > 0 ? AssetPath : "(made in code)")}': {problem}");
    }

    /// <summary>Builds the query structures from sound data and gives null, or gives what is wrong and leaves the mesh unbuilt.</summary>
    private string? TryBuild()
    {
        _built = false;
        var verts = vertices ?? [];
        var polys = polygons ?? [];
        for (int i = 0; i < verts.Length; i++)
        {
            var v = verts[i];
            if (!float.IsFinite(v.x) || !float.IsFinite(v.y) || !float.IsFinite(v.z))
                return $"vertex {i} is not a finite point: {v}";
        }

        int np = polys.Length;
        int total = 0;
        for (int p = 0; p < np; p++)
        {
            var idx = polys[p];
            if (idx == null || idx.Length < 3)
                return $"polygon {p} has {idx?.Length ?? 0} corners; a polygon needs at least 3";
            for (int k = 0; k < idx.Length; k++)
            {
                if ((uint)idx[k] >= (uint)verts.Length)
                    return $"polygon {p} corner {k} refers to vertex {idx[k]}, but there are {verts.Length} vertices";
                for (int m = 0; m < k; m++)
                    if (idx[m] == idx[k]) return $"polygon {p} uses vertex {idx[k]} twice";
            }
            total += idx.Length;
        }

        var start = new int[np + 1];
        var pv = new int[total];
        var centre = new Vec3[np];
        var normal = new Vec3[np];
        var min = new Vec3[np];
        var max = new Vec3[np];
        int at = 0;
        for (int p = 0; p < np; p++)
        {
            var idx = polys[p];
            int n = idx.Length;
            float area2 = 0f;
            for (int k = 0; k < n; k++)
            {
                Vec3 a = verts[idx[k]], b = verts[idx[(k + 1) % n]];
                area2 += a.x * b.z - a.z * b.x;
            }
            if (MathF.Abs(area2) < 1e-6f) return $"polygon {p} has no area seen from above";
            start[p] = at;
            for (int k = 0; k < n; k++) pv[at + k] = area2 > 0f ? idx[k] : idx[n - 1 - k];

            Vec3 c = Vec3.Zero, nrm = Vec3.Zero, lo = verts[pv[at]], hi = lo;
            for (int k = 0; k < n; k++)
            {
                Vec3 prev = verts[pv[at + (k + n - 1) % n]], cur = verts[pv[at + k]], next = verts[pv[at + (k + 1) % n]];
                float ex0 = cur.x - prev.x, ez0 = cur.z - prev.z, ex1 = next.x - cur.x, ez1 = next.z - cur.z;
                float turn = ex0 * ez1 - ez0 * ex1;
                float scale = MathF.Sqrt((ex0 * ex0 + ez0 * ez0) * (ex1 * ex1 + ez1 * ez1));
                if (turn < -1e-4f * scale) return $"polygon {p} is not convex (at corner {k}, vertex {pv[at + k]})";
                c += cur;
                nrm.x += (cur.y - next.y) * (cur.z + next.z);
                nrm.y += (cur.z - next.z) * (cur.x + next.x);
                nrm.z += (cur.x - next.x) * (cur.y + next.y);
                lo = Vec3.Min(lo, cur);
                hi = Vec3.Max(hi, cur);
            }
            centre[p] = c / n;
            normal[p] = nrm;
            min[p] = lo;
            max[p] = hi;
            at += n;
        }
        start[np] = at;

        _polyStart = start;
        _polyVerts = pv;
        _polyCentre = centre;
        _polyNormal = normal;
        _polyMin = min;
        _polyMax = max;
        vertices = verts;
        polygons = polys;
        _visitStamp = new int[np];
        _visit = 0;
        BuildGrid();
        BuildLoneness();
        BuildLinks();
        BuildIslands();
        BuildSearchScratch(np);
        _built = true;
        return null;
    }

    private void BuildGrid()
    {
        int np = _polyStart.Length - 1;
        if (np == 0)
        {
            _gridW = _gridH = 0;
            _cellStart = [0];
            _cellPolys = [];
            return;
        }
        Vec3 lo = _polyMin[0], hi = _polyMax[0];
        for (int p = 1; p < np; p++) { lo = Vec3.Min(lo, _polyMin[p]); hi = Vec3.Max(hi, _polyMax[p]); }
        float w = MathF.Max(hi.x - lo.x, EDGE_TOLERANCE), h = MathF.Max(hi.z - lo.z, EDGE_TOLERANCE);
        // About one polygon per cell, at most 256 cells a side.
        float cell = MathF.Max(MathF.Sqrt(w * h / np), MathF.Max(w, h) / 256f);
        _cellSize = MathF.Max(cell, EDGE_TOLERANCE * 10f);
        _gridMinX = lo.x - EDGE_TOLERANCE;
        _gridMinZ = lo.z - EDGE_TOLERANCE;
        _gridW = (int)MathF.Floor((w + 2f * EDGE_TOLERANCE) / _cellSize) + 1;
        _gridH = (int)MathF.Floor((h + 2f * EDGE_TOLERANCE) / _cellSize) + 1;

        var counts = new int[_gridW * _gridH + 1];
        for (int pass = 0; pass < 2; pass++)
        {
            for (int p = 0; p < np; p++)
            {
                CellRange(_polyMin[p].x - EDGE_TOLERANCE, _polyMin[p].z - EDGE_TOLERANCE, _polyMax[p].x + EDGE_TOLERANCE, _polyMax[p].z + EDGE_TOLERANCE,
                    out int x0, out int z0, out int x1, out int z1);
                for (int z = z0; z <= z1; z++)
                    for (int x = x0; x <= x1; x++)
                    {
                        int cellIndex = z * _gridW + x;
                        if (pass == 0) counts[cellIndex]++;
                        else _cellPolys[--counts[cellIndex]] = p;
                    }
            }
            if (pass == 0)
            {
                // Prefix sums: counts become end offsets, and the second pass fills downwards.
                int sum = 0;
                for (int i = 0; i < counts.Length - 1; i++) { sum += counts[i]; counts[i] = sum; }
                counts[^1] = sum;
                _cellPolys = new int[sum];
            }
        }
        _cellStart = counts; // after the fill each entry is its cell's start; the last is the total
    }

    // How far inside its polygon a point must be, and how far a neighbour may reach past the edge
    // line that parts the two, for the nearest point to be found without a search. The margin grows
    // with the coordinates, so that rounding (about 1e-7 of them) stays far below it.
    private const float WELL_INSIDE = 0.02f;
    private const float PARTING_SLACK = 0.001f;

    private void BuildLoneness()
    {
        int np = _polyStart.Length - 1;
        float largest = 0f;
        foreach (int v in _polyVerts)
            largest = MathF.Max(largest, MathF.Max(MathF.Abs(vertices[v].x), MathF.Abs(vertices[v].z)));
        _wellInside = WELL_INSIDE + largest * 1e-5f;
        float reach = 2f * _wellInside;
        _lone = new bool[np];
        for (int p = 0; p < np; p++)
        {
            bool lone = true;
            int stamp = NextVisit();
            CellRange(_polyMin[p].x - reach, _polyMin[p].z - reach, _polyMax[p].x + reach, _polyMax[p].z + reach,
                out int x0, out int z0, out int x1, out int z1);
            for (int z = z0; z <= z1 && lone; z++)
                for (int x = x0; x <= x1 && lone; x++)
                {
                    int cellIndex = z * _gridW + x;
                    for (int i = _cellStart[cellIndex]; i < _cellStart[cellIndex + 1]; i++)
                    {
                        int q = _cellPolys[i];
                        if (q == p || _visitStamp[q] == stamp) continue;
                        _visitStamp[q] = stamp;
                        // Bounds this far apart keep every point inside p at least that far from q.
                        if (_polyMin[q].x > _polyMax[p].x + reach || _polyMax[q].x < _polyMin[p].x - reach ||
                            _polyMin[q].z > _polyMax[p].z + reach || _polyMax[q].z < _polyMin[p].z - reach) continue;
                        if (!PartedByEdgeOf(q, p)) { lone = false; break; }
                    }
                }
            _lone[p] = lone;
        }
    }

    /// <summary>
    /// Whether an edge line of q has all of q's corners on its inner side and all of p's on its
    /// outer side (each within the slack), seen from above.
    /// </summary>
    private bool PartedByEdgeOf(int q, int p)
    {
        int qs = _polyStart[q], qe = _polyStart[q + 1];
        int ps = _polyStart[p], pe = _polyStart[p + 1];
        for (int i = qs; i < qe; i++)
        {
            Vec3 a = vertices[_polyVerts[i]], b = vertices[_polyVerts[i + 1 < qe ? i + 1 : qs]];
            float ex = b.x - a.x, ez = b.z - a.z;
            float len = MathF.Sqrt(ex * ex + ez * ez);
            if (len <= 0f) continue;
            float slack = PARTING_SLACK * len;
            bool parted = true;
            for (int k = ps; k < pe && parted; k++)
            {
                Vec3 v = vertices[_polyVerts[k]];
                parted = ex * (v.z - a.z) - ez * (v.x - a.x) <= slack;
            }
            for (int k = qs; k < qe && parted; k++)
            {
                Vec3 v = vertices[_polyVerts[k]];
                parted = ex * (v.z - a.z) - ez * (v.x - a.x) >= -slack;
            }
            if (parted) return true;
        }
        return false;
    }

    private void CellRange(float minX, float minZ, float maxX, float maxZ, out int x0, out int z0, out int x1, out int z1)
    {
        x0 = ClampCell((minX - _gridMinX) / _cellSize, _gridW);
        x1 = ClampCell((maxX - _gridMinX) / _cellSize, _gridW);
        z0 = ClampCell((minZ - _gridMinZ) / _cellSize, _gridH);
        z1 = ClampCell((maxZ - _gridMinZ) / _cellSize, _gridH);
    }

    private static int ClampCell(float f, int size)
    {
        if (!(f > 0f)) return 0; // also NaN
        if (f >= size - 1) return size - 1;
        return (int)f;
    }

    private int NextVisit()
    {
        if (++_visit == int.MaxValue)
        {
            Array.Clear(_visitStamp);
            _visit = 1;
        }
        return _visit;
    }

    private void BuildLinks()
    {
        int np = _polyStart.Length - 1;
        var found = new List<(int From, Link Link)>();
        for (int p = 0; p < np; p++)
        {
            int stamp = NextVisit();
            CellRange(_polyMin[p].x - EDGE_TOLERANCE, _polyMin[p].z - EDGE_TOLERANCE, _polyMax[p].x + EDGE_TOLERANCE, _polyMax[p].z + EDGE_TOLERANCE,
                out int x0, out int z0, out int x1, out int z1);
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++)
                {
                    int cellIndex = z * _gridW + x;
                    for (int i = _cellStart[cellIndex]; i < _cellStart[cellIndex + 1]; i++)
                    {
                        int q = _cellPolys[i];
                        if (q <= p || _visitStamp[q] == stamp) continue;
                        _visitStamp[q] = stamp;
                        if (!BoundsTouch(p, q)) continue;
                        LinkPair(p, q, found);
                    }
                }
        }
        found.Sort((a, b) => a.From.CompareTo(b.From));
        _linkStart = new int[np + 1];
        _links = new Link[found.Count];
        int li = 0;
        for (int p = 0; p < np; p++)
        {
            _linkStart[p] = li;
            while (li < found.Count && found[li].From == p) { _links[li] = found[li].Link; li++; }
        }
        _linkStart[np] = li;
    }

    private bool BoundsTouch(int p, int q) =>
        _polyMin[p].x <= _polyMax[q].x + EDGE_TOLERANCE && _polyMin[q].x <= _polyMax[p].x + EDGE_TOLERANCE &&
        _polyMin[p].z <= _polyMax[q].z + EDGE_TOLERANCE && _polyMin[q].z <= _polyMax[p].z + EDGE_TOLERANCE &&
        _polyMin[p].y <= _polyMax[q].y + LINK_HEIGHT_TOLERANCE && _polyMin[q].y <= _polyMax[p].y + LINK_HEIGHT_TOLERANCE;

    private void LinkPair(int p, int q, List<(int From, Link Link)> found)
    {
        int ps = _polyStart[p], pn = _polyStart[p + 1] - ps;
        int qs = _polyStart[q], qn = _polyStart[q + 1] - qs;
        for (int i = 0; i < pn; i++)
        {
            Vec3 a0 = vertices[_polyVerts[ps + i]], a1 = vertices[_polyVerts[ps + (i + 1) % pn]];
            for (int j = 0; j < qn; j++)
            {
                Vec3 b0 = vertices[_polyVerts[qs + j]], b1 = vertices[_polyVerts[qs + (j + 1) % qn]];
                if (!EdgesOverlap(a0, a1, b0, b1, out Vec3 right, out Vec3 left)) continue;
                found.Add((p, new Link { neighbour = q, right = right, left = left }));
                // Seen from q the portal runs the other way.
                found.Add((q, new Link { neighbour = p, right = left, left = right }));
            }
        }
    }

    /// <summary>
    /// Whether edge b lies along edge a, running the other way (as the shared edge of two
    /// polygons wound alike does), overlapping it by more than the tolerance, at heights close
    /// enough to step across. The overlap comes back as a's portal, in a's direction.
    /// </summary>
    private static bool EdgesOverlap(Vec3 a0, Vec3 a1, Vec3 b0, Vec3 b1, out Vec3 right, out Vec3 left)
    {
        right = left = default;
        float dax = a1.x - a0.x, daz = a1.z - a0.z;
        float lenSq = dax * dax + daz * daz;
        if (lenSq < EDGE_TOLERANCE * EDGE_TOLERANCE) return false;
        float dbx = b1.x - b0.x, dbz = b1.z - b0.z;
        if (dax * dbx + daz * dbz >= 0f) return false;
        float len = MathF.Sqrt(lenSq);
        float off0 = MathF.Abs(dax * (b0.z - a0.z) - daz * (b0.x - a0.x)) / len;
        float off1 = MathF.Abs(dax * (b1.z - a0.z) - daz * (b1.x - a0.x)) / len;
        if (off0 > EDGE_TOLERANCE || off1 > EDGE_TOLERANCE) return false;
        float t0 = ((b0.x - a0.x) * dax + (b0.z - a0.z) * daz) / lenSq;
        float t1 = ((b1.x - a0.x) * dax + (b1.z - a0.z) * daz) / lenSq;
        float lo = MathF.Max(0f, MathF.Min(t0, t1)), hi = MathF.Min(1f, MathF.Max(t0, t1));
        if ((hi - lo) * len <= EDGE_TOLERANCE) return false;
        // Heights of b at the overlap's ends (b runs from t0 to t1 in a's parameter).
        float span = t1 - t0;
        float ybLo = b0.y + (b1.y - b0.y) * ((lo - t0) / span);
        float ybHi = b0.y + (b1.y - b0.y) * ((hi - t0) / span);
        right = Vec3.LerpUnclamped(a0, a1, lo);
        left = Vec3.LerpUnclamped(a0, a1, hi);
        return MathF.Abs(right.y - ybLo) <= LINK_HEIGHT_TOLERANCE && MathF.Abs(left.y - ybHi) <= LINK_HEIGHT_TOLERANCE;
    }

    private void BuildIslands()
    {
        int np = _polyStart.Length - 1;
        _island = new int[np];
        Array.Fill(_island, -1);
        var stack = new Stack<int>();
        _islandCount = 0;
        for (int p = 0; p < np; p++)
        {
            if (_island[p] >= 0) continue;
            int id = _islandCount++;
            _island[p] = id;
            stack.Push(p);
            while (stack.Count > 0)
            {
                int cur = stack.Pop();
                for (int l = _linkStart[cur]; l < _linkStart[cur + 1]; l++)
                {
                    int q = _links[l].neighbour;
                    if (_island[q] >= 0) continue;
                    _island[q] = id;
                    stack.Push(q);
                }
            }
        }
    }

    // ---- point queries ----

    /// <summary>The height of polygon p's plane at (x, z).</summary>
    private float HeightAt(int p, float x, float z)
    {
        Vec3 n = _polyNormal[p], c = _polyCentre[p];
        return c.y - (n.x * (x - c.x) + n.z * (z - c.z)) / n.y;
    }

    /// <summary>Whether (x, z) lies inside polygon p at least <see cref="_wellInside"/> from each of its edge lines.</summary>
    private bool WellInsideXz(int p, float x, float z)
    {
        float m2 = _wellInside * _wellInside;
        int s = _polyStart[p], end = _polyStart[p + 1];
        Vec3 a = vertices[_polyVerts[s]];
        for (int i = s + 1; i <= end; i++)
        {
            Vec3 b = vertices[_polyVerts[i < end ? i : s]];
            float ex = b.x - a.x, ez = b.z - a.z;
            float cross = ex * (z - a.z) - ez * (x - a.x);
            if (!(cross > 0f) || cross * cross < m2 * (ex * ex + ez * ez)) return false;
            a = b;
        }
        return true;
    }

    private bool ContainsXz(int p, float x, float z)
    {
        // Edge by edge, each corner read once (no division to wrap round: these run per walker per frame).
        int s = _polyStart[p], end = _polyStart[p + 1];
        Vec3 a = vertices[_polyVerts[s]];
        for (int i = s + 1; i <= end; i++)
        {
            Vec3 b = vertices[_polyVerts[i < end ? i : s]];
            if ((b.x - a.x) * (z - a.z) - (b.z - a.z) * (x - a.x) < 0f) return false;
            a = b;
        }
        return true;
    }

    /// <summary>
    /// The point of polygon p nearest to <paramref name="point"/>: straight below or above it
    /// when it lies over the polygon, else the nearest point of the polygon's rim.
    /// </summary>
    private Vec3 ClosestPointOnPolygon(int p, Vec3 point)
    {
        if (ContainsXz(p, point.x, point.z)) return PointOver(p, point);
        int s = _polyStart[p], end = _polyStart[p + 1];
        float best = float.MaxValue;
        Vec3 result = _polyCentre[p];
        Vec3 b = vertices[_polyVerts[s]];
        for (int i = s + 1; i <= end; i++)
        {
            Vec3 a = b;
            b = vertices[_polyVerts[i < end ? i : s]];
            float ex = b.x - a.x, ez = b.z - a.z;
            float lenSq = ex * ex + ez * ez;
            float t = lenSq > 0f ? MathUtil.Clamp01(((point.x - a.x) * ex + (point.z - a.z) * ez) / lenSq) : 0f;
            float cx = a.x + ex * t, cz = a.z + ez * t;
            float dx = point.x - cx, dz = point.z - cz;
            float d = dx * dx + dz * dz;
            if (d < best)
            {
                best = d;
                result = new Vec3(cx, a.y + (b.y - a.y) * t, cz);
            }
        }
        return result;
    }

    // The point of polygon p straight below or above a point that lies over it.
    private Vec3 PointOver(int p, Vec3 point)
    {
        float y = MathUtil.Clamp(HeightAt(p, point.x, point.z), _polyMin[p].y, _polyMax[p].y);
        return new Vec3(point.x, y, point.z);
    }

    private float BoundsDistanceSq(int p, Vec3 point)
    {
        float dx = MathF.Max(0f, MathF.Max(_polyMin[p].x - point.x, point.x - _polyMax[p].x));
        float dy = MathF.Max(0f, MathF.Max(_polyMin[p].y - point.y, point.y - _polyMax[p].y));
        float dz = MathF.Max(0f, MathF.Max(_polyMin[p].z - point.z, point.z - _polyMax[p].z));
        return dx * dx + dy * dy + dz * dz;
    }

    /// <summary>
    /// The polygon nearest to <paramref name="point"/> within <paramref name="maxDistance"/>
    /// (restricted to one island unless <paramref name="island"/> is negative), or -1.
    /// </summary>
    private int FindNearestPolygon(Vec3 point, float maxDistance, int island, out Vec3 nearest)
    {
        nearest = point;
        int np = _polyStart.Length - 1;
        if (np == 0 || !(maxDistance >= 0f) || !float.IsFinite(point.x) || !float.IsFinite(point.y) || !float.IsFinite(point.z)) return -1;
        float bestSq = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance * maxDistance;
        int bestP = -1;
        CellRange(point.x - maxDistance, point.z - maxDistance, point.x + maxDistance, point.z + maxDistance, out int x0, out int z0, out int x1, out int z1);
        long cells = (long)(x1 - x0 + 1) * (z1 - z0 + 1);
        // A polygon at distance 0 is final: none after it can be nearer, and ties keep the first.
        if (cells >= np)
        {
            for (int p = 0; p < np; p++)
            {
                Consider(p, point, island, ref bestSq, ref bestP, ref nearest);
                if (bestSq == 0f && bestP >= 0) break;
            }
            return bestP;
        }
        int stamp = NextVisit();
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                int cellIndex = z * _gridW + x;
                for (int i = _cellStart[cellIndex]; i < _cellStart[cellIndex + 1]; i++)
                {
                    int p = _cellPolys[i];
                    if (_visitStamp[p] == stamp) continue;
                    _visitStamp[p] = stamp;
                    Consider(p, point, island, ref bestSq, ref bestP, ref nearest);
                    if (bestSq == 0f && bestP >= 0) return bestP;
                }
            }
        return bestP;
    }

    private void Consider(int p, Vec3 point, int island, ref float bestSq, ref int bestP, ref Vec3 nearest)
    {
        if (island >= 0 && _island[p] != island) return;
        if (BoundsDistanceSq(p, point) > bestSq) return;
        Vec3 c = ClosestPointOnPolygon(p, point);
        float d = (c - point).SqrLength;
        if (d < bestSq || (bestP < 0 && d <= bestSq))
        {
            bestSq = d;
            bestP = p;
            nearest = c;
        }
    }

    /// <summary>
    /// The nearest point on the mesh within <paramref name="maxDistance"/> of
    /// <paramref name="point"/>; false (and <paramref name="hit"/> = the point) when there is none.
    /// </summary>
    public bool SamplePosition(Vec3 point, float maxDistance, out Vec3 hit)
    {
        EnsureBuilt();
        return FindNearestPolygon(point, maxDistance, -1, out hit) >= 0;
    }

    /// <summary>
    /// <see cref="SamplePosition(Vec3, float, out Vec3)"/> for a caller that samples near the same
    /// place again and again (a walker, each frame): <paramref name="polygon"/> carries the polygon
    /// found last time (any number will do at first). When the point lies well inside that polygon,
    /// at its height, no other polygon can be as near, and the search is skipped: the answer is the
    /// one the search gives.
    /// </summary>
    internal bool SamplePosition(Vec3 point, float maxDistance, ref int polygon, out Vec3 hit)
    {
        EnsureBuilt();
        int p = polygon;
        if ((uint)p < (uint)_lone.Length && _lone[p] && maxDistance >= 0f &&
            float.IsFinite(point.x) && float.IsFinite(point.y) && float.IsFinite(point.z) && WellInsideXz(p, point.x, point.z))
        {
            Vec3 c = PointOver(p, point);
            if ((c - point).SqrLength == 0f)
            {
                hit = c;
                return true;
            }
        }
        polygon = FindNearestPolygon(point, maxDistance, -1, out hit);
        return polygon >= 0;
    }

    /// <summary>Whether a sample well inside polygon p may skip the search (no other polygon comes near it).</summary>
    internal bool IsLone(int polygon) { EnsureBuilt(); return _lone[polygon]; }

    /// <summary>The polygon under or nearest to the point within the distance, or -1.</summary>
    public int FindPolygon(Vec3 point, float maxDistance)
    {
        EnsureBuilt();
        return FindNearestPolygon(point, maxDistance, -1, out _);
    }

    /// <summary>The distance from the point to the nearest point of the mesh (infinity for an empty mesh).</summary>
    public float DistanceTo(Vec3 point)
    {
        EnsureBuilt();
        return FindNearestPolygon(point, float.PositiveInfinity, -1, out var hit) >= 0 ? Vec3.Distance(point, hit) : float.PositiveInfinity;
    }

    /// <summary>A copy whose vertices are placed by <paramref name="transform"/> (the polygons are shared).</summary>
    public NavigationMesh Placed(Transform transform)
    {
        var placed = new NavigationMesh { AssetPath = AssetPath, polygons = polygons ?? [] };
        var src = vertices ?? [];
        placed.vertices = new Vec3[src.Length];
        for (int i = 0; i < src.Length; i++) placed.vertices[i] = transform.TransformPoint(src[i]);
        placed.Build();
        return placed;
    }
}
