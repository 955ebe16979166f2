namespace Ostrel.Engine;

/// <summary>
/// Makes a navigation mesh from walkable floors minus obstacles. Floors are convex faces (the
/// tops of floor boxes); obstacles are solids whose footprint, grown by the agent radius, is cut
/// out of every floor they stand on within the agent's height. The cut is exact (a convex piece
/// minus a convex footprint splits into convex pieces along the footprint's edges), so the
/// pieces meet along partial edges, which the mesh links as portals.
/// </summary>
public sealed partial class NavigationMeshBaker
{
    /// <summary>How far agents keep from obstacles.</summary>
    public float agentRadius = 0.5f;
    /// <summary>Obstacles whose bottom is at least this far above a floor do not cut it.</summary>
    public float agentHeight = 2f;
    /// <summary>Obstacles whose top is at most this far above a floor do not cut it.</summary>
    public float maxClimb = 0.3f;
    /// <summary>Steepest walkable floor, in degrees.</summary>
    public float maxSlope = 45f;
    /// <summary>Pieces smaller than this (square units, seen from above) are dropped.</summary>
    public float minPieceArea = 0.01f;

    private readonly List<List<Vec3>> _floors = new();
    private readonly List<(List<Vec3> Footprint, float MinY, float MaxY)> _obstacles = new();

    public int FloorCount => _floors.Count;
    public int ObstacleCount => _obstacles.Count;

    /// <summary>Adds a walkable convex face (corners in order, either winding).</summary>
    public void AddFloor(ReadOnlySpan<Vec3> corners)
    {
        if (corners.Length < 3) throw new ArgumentException("A floor needs at least 3 corners.", nameof(corners));
        var poly = new List<Vec3>(corners.ToArray());
        if (SignedArea(poly) < 0f) poly.Reverse();
        if (!IsConvex(poly)) throw new ArgumentException("A floor must be convex seen from above.", nameof(corners));
        if (SignedArea(poly) < minPieceArea) return;
        _floors.Add(poly);
    }

    /// <summary>Adds the upward face of a box as a floor (none when the box is tilted past <see cref="maxSlope"/>).</summary>
    public bool AddFloorBox(Vec3 centre, Vec3 halfSize, Quat rotation)
    {
        Vec3 bestAxis = Vec3.Zero;
        float bestUp = -2f;
        Vec3 u = Vec3.Zero, v = Vec3.Zero;
        Vec3 ax = rotation * Vec3.Right, ay = rotation * Vec3.Up, az = rotation * Vec3.Forward;
        Span<Vec3> axes = stackalloc Vec3[] { ax * halfSize.x, ay * halfSize.y, az * halfSize.z };
        for (int i = 0; i < 3; i++)
        {
            for (int s = -1; s <= 1; s += 2)
            {
                Vec3 n = axes[i] * s;
                float up = n.Normalized.y;
                if (up > bestUp)
                {
                    bestUp = up;
                    bestAxis = n;
                    u = axes[(i + 1) % 3];
                    v = axes[(i + 2) % 3];
                }
            }
        }
        if (bestUp < MathF.Cos(maxSlope * MathUtil.DEG_TO_RAD)) return false;
        Vec3 c = centre + bestAxis;
        Span<Vec3> face = stackalloc Vec3[] { c - u - v, c + u - v, c + u + v, c - u + v };
        AddFloor(face);
        return true;
    }

    /// <summary>Adds an obstacle given by points of its solid (its footprint is their convex hull seen from above).</summary>
    public void AddObstacle(ReadOnlySpan<Vec3> points)
    {
        if (points.Length == 0) return;
        float minY = float.MaxValue, maxY = float.MinValue;
        foreach (var p in points) { minY = MathF.Min(minY, p.y); maxY = MathF.Max(maxY, p.y); }
        var hull = HullXz(points);
        if (hull.Count < 3) return; // a wall of no thickness seen from above: grow it from a segment
        _obstacles.Add((Grow(hull, agentRadius), minY, maxY));
    }

    public void AddObstacleBox(Vec3 centre, Vec3 halfSize, Quat rotation)
    {
        Span<Vec3> corners = stackalloc Vec3[8];
        int k = 0;
        for (int x = -1; x <= 1; x += 2)
            for (int y = -1; y <= 1; y += 2)
                for (int z = -1; z <= 1; z += 2)
                    corners[k++] = centre + rotation * new Vec3(halfSize.x * x, halfSize.y * y, halfSize.z * z);
        AddObstacle(corners);
    }

    /// <summary>Builds the mesh of everything added so far.</summary>
    public NavigationMesh Bake()
    {
        var pieces = new List<List<Vec3>>();
        var work = new List<List<Vec3>>();
        var next = new List<List<Vec3>>();
        foreach (var floor in _floors)
        {
            float floorLow = float.MaxValue, floorHigh = float.MinValue;
            foreach (var p in floor) { floorLow = MathF.Min(floorLow, p.y); floorHigh = MathF.Max(floorHigh, p.y); }
            work.Clear();
            work.Add(floor);
            foreach (var (footprint, minY, maxY) in _obstacles)
            {
                if (maxY <= floorLow + maxClimb || minY >= floorHigh + agentHeight) continue;
                next.Clear();
                foreach (var piece in work) Subtract(piece, footprint, next);
                (work, next) = (next, work);
                if (work.Count == 0) break;
            }
            pieces.AddRange(work);
        }

        var mesh = new NavigationMesh();
        var verts = new List<Vec3>();
        var index = new Dictionary<(long, long, long), int>();
        var polys = new List<int[]>();
        foreach (var piece in pieces)
        {
            RemoveCollinear(piece);
            if (piece.Count < 3 || SignedArea(piece) < minPieceArea) continue;
            var idx = new List<int>(piece.Count);
            foreach (var p in piece)
            {
                var key = ((long)MathF.Round(p.x * 1000f), (long)MathF.Round(p.y * 1000f), (long)MathF.Round(p.z * 1000f));
                if (!index.TryGetValue(key, out int vi))
                {
                    vi = verts.Count;
                    verts.Add(p);
                    index[key] = vi;
                }
                if (idx.Count == 0 || idx[^1] != vi) idx.Add(vi);
            }
            if (idx.Count > 1 && idx[0] == idx[^1]) idx.RemoveAt(idx.Count - 1);
            if (idx.Count >= 3) polys.Add(idx.ToArray());
        }
        mesh.vertices = verts.ToArray();
        mesh.polygons = polys.ToArray();
        mesh.Build();
        return mesh;
    }

    // ---- geometry (xz plane; heights follow the floor along the cuts) ----

    private static float Cross2(float ax, float az, float bx, float bz) => ax * bz - az * bx;

    private static float SignedArea(List<Vec3> poly)
    {
        float a = 0f;
        for (int i = 0; i < poly.Count; i++)
        {
            Vec3 p = poly[i], q = poly[(i + 1) % poly.Count];
            a += p.x * q.z - p.z * q.x;
        }
        return a * 0.5f;
    }

    private static bool IsConvex(List<Vec3> poly)
    {
        int n = poly.Count;
        for (int i = 0; i < n; i++)
        {
            Vec3 a = poly[(i + n - 1) % n], b = poly[i], c = poly[(i + 1) % n];
            if (Cross2(b.x - a.x, b.z - a.z, c.x - b.x, c.z - b.z) < -1e-5f) return false;
        }
        return true;
    }

    /// <summary>Convex hull seen from above, positive winding (monotone chain).</summary>
    private static List<Vec3> HullXz(ReadOnlySpan<Vec3> points)
    {
        var pts = new List<Vec3>(points.ToArray());
        pts.Sort((a, b) => a.x != b.x ? a.x.CompareTo(b.x) : a.z.CompareTo(b.z));
        var hull = new List<Vec3>();
        for (int pass = 0; pass < 2; pass++)
        {
            int startCount = hull.Count;
            for (int k = 0; k < pts.Count; k++)
            {
                var p = pts[pass == 0 ? k : pts.Count - 1 - k];
                while (hull.Count >= startCount + 2)
                {
                    Vec3 a = hull[^2], b = hull[^1];
                    if (Cross2(b.x - a.x, b.z - a.z, p.x - a.x, p.z - a.z) > 1e-7f) break;
                    hull.RemoveAt(hull.Count - 1);
                }
                hull.Add(p);
            }
            hull.RemoveAt(hull.Count - 1); // each chain's last point starts the other
        }
        return hull;
    }

    /// <summary>The footprint pushed out by <paramref name="radius"/> (mitred corners, bevelled where sharp).</summary>
    private static List<Vec3> Grow(List<Vec3> hull, float radius)
    {
        if (radius <= 0f) return hull;
        int n = hull.Count;
        var grown = new List<Vec3>(n * 2);
        for (int i = 0; i < n; i++)
        {
            Vec3 prev = hull[(i + n - 1) % n], cur = hull[i], next = hull[(i + 1) % n];
            Vec2 n0 = Outward(prev, cur), n1 = Outward(cur, next);
            float d = Vec2.Dot(n0, n1);
            if (d >= 0f)
            {
                Vec2 m = (n0 + n1) * (radius / (1f + d));
                grown.Add(new Vec3(cur.x + m.x, cur.y, cur.z + m.y));
            }
            else
            {
                grown.Add(new Vec3(cur.x + n0.x * radius, cur.y, cur.z + n0.y * radius));
                Vec2 mid = (n0 + n1).Normalized * radius;
                if (mid != Vec2.Zero) grown.Add(new Vec3(cur.x + mid.x, cur.y, cur.z + mid.y));
                grown.Add(new Vec3(cur.x + n1.x * radius, cur.y, cur.z + n1.y * radius));
            }
        }
        return grown;
    }

    private static Vec2 Outward(Vec3 a, Vec3 b)
    {
        var n = new Vec2(b.z - a.z, -(b.x - a.x));
        return n.Normalized;
    }

    /// <summary>Adds the convex pieces of <paramref name="piece"/> outside <paramref name="footprint"/> to <paramref name="result"/>.</summary>
    private void Subtract(List<Vec3> piece, List<Vec3> footprint, List<List<Vec3>> result)
    {
        if (!BoundsOverlap(piece, footprint)) { result.Add(piece); return; }
        var remaining = piece;
        int n = footprint.Count;
        for (int i = 0; i < n; i++)
        {
            Vec3 a = footprint[i], b = footprint[(i + 1) % n];
            var outside = Clip(remaining, a, b, keepInside: false);
            if (outside.Count >= 3 && SignedArea(outside) >= minPieceArea) result.Add(outside);
            remaining = Clip(remaining, a, b, keepInside: true);
            if (remaining.Count < 3 || SignedArea(remaining) < 1e-6f) return;
        }
        // What is left lies inside the footprint and is dropped.
    }

    private static bool BoundsOverlap(List<Vec3> a, List<Vec3> b)
    {
        float ax0 = float.MaxValue, az0 = float.MaxValue, ax1 = float.MinValue, az1 = float.MinValue;
        foreach (var p in a) { ax0 = MathF.Min(ax0, p.x); az0 = MathF.Min(az0, p.z); ax1 = MathF.Max(ax1, p.x); az1 = MathF.Max(az1, p.z); }
        float bx0 = float.MaxValue, bz0 = float.MaxValue, bx1 = float.MinValue, bz1 = float.MinValue;
        foreach (var p in b) { bx0 = MathF.Min(bx0, p.x); bz0 = MathF.Min(bz0, p.z); bx1 = MathF.Max(bx1, p.x); bz1 = MathF.Max(bz1, p.z); }
        return ax0 < bx1 && bx0 < ax1 && az0 < bz1 && bz0 < az1;
    }

    /// <summary>The part of a convex polygon on one side of the line a-b (inside = the side a footprint wound positively lies on).</summary>
    private static List<Vec3> Clip(List<Vec3> poly, Vec3 a, Vec3 b, bool keepInside)
    {
        float ex = b.x - a.x, ez = b.z - a.z;
        float len = MathF.Sqrt(ex * ex + ez * ez);
        var result = new List<Vec3>(poly.Count + 1);
        if (len == 0f) { if (keepInside) result.AddRange(poly); return result; }
        int n = poly.Count;
        for (int i = 0; i < n; i++)
        {
            Vec3 cur = poly[i], nxt = poly[(i + 1) % n];
            float dc = Side(cur), dn = Side(nxt);
            if (dc >= 0f) result.Add(cur);
            if ((dc > 0f && dn < 0f) || (dc < 0f && dn > 0f))
                result.Add(Vec3.LerpUnclamped(cur, nxt, dc / (dc - dn)));
        }
        return result;

        float Side(Vec3 p)
        {
            float d = Cross2(ex, ez, p.x - a.x, p.z - a.z) / len;
            if (!keepInside) d = -d;
            return MathF.Abs(d) < 1e-5f ? 0f : d;
        }
    }

    private static void RemoveCollinear(List<Vec3> poly)
    {
        for (int i = 0; i < poly.Count && poly.Count > 3;)
        {
            int n = poly.Count;
            Vec3 a = poly[(i + n - 1) % n], b = poly[i], c = poly[(i + 1) % n];
            float abx = b.x - a.x, abz = b.z - a.z, bcx = c.x - b.x, bcz = c.z - b.z;
            float cross = Cross2(abx, abz, bcx, bcz);
            float lab = MathF.Sqrt(abx * abx + abz * abz), lbc = MathF.Sqrt(bcx * bcx + bcz * bcz);
            if (lab < 1e-4f || lbc < 1e-4f || MathF.Abs(cross) <= 1e-5f * lab * lbc) poly.RemoveAt(i);
            else i++;
        }
    }
}
