using Jitter2.Collision;
using Jitter2.Collision.Shapes;

namespace Ostrel.Engine;

/// <summary>
/// The solid shapes of static colliders (the ground, walls, rocks) on a grid over x and z, so that
/// a ray asking only whether anything lies in its way (an agent's ground probe) can be answered
/// by the few static shapes under it instead of a walk of the whole tree through a crowd's
/// overlapping boxes. It only ever proposes: each shape it offers is checked against the tree as
/// it stands (still in it, its box reached, its hit taken by the ray's filters), so a grid gone
/// stale can make an answer slower, never different. It is rebuilt when static colliders are
/// made, rebuilt or moved.
/// </summary>
internal sealed class StaticRayIndex
{
    /// <summary>At most this many cells a side, however large the statics' extent.</summary>
    private const int MAX_CELLS = 64;
    /// <summary>A ray whose reach covers more cells than this is left to the tree.</summary>
    private const int MAX_CELLS_PER_RAY = 16;
    private const float MIN_CELL = 1f;

    private RigidBodyShape[] _shapes = new RigidBodyShape[16];
    private int[] _stamps = new int[16];
    private int _count;
    private int[] _cellStart = new int[1];
    private int[] _items = new int[16];
    private int _nx, _nz;
    private float _minX, _minZ, _cell = 1f, _invCell = 1f;
    private int _stamp;
    private bool _dirty = true;

    /// <summary>Times the grid was built (for tests and benchmarks).</summary>
    public int Builds { get; private set; }

    /// <summary>The static colliders changed: the grid is built again before the next ray uses it.</summary>
    public void MarkDirty() => _dirty = true;

    /// <summary>Whether any static shape the grid holds under the ray is hit (see <see cref="RayAsk.Hits"/>).</summary>
    public bool Any(List<BodySlot> staticSlots, DynamicTree tree, in RayAsk ask)
    {
        if (_dirty) Build(staticSlots, tree);
        if (_count == 0) return false;
        var o = ask.Origin;
        var end = o + ask.Direction * ask.Max;
        if (!Cells(MathF.Min(o.X, end.X), MathF.Max(o.X, end.X), _minX, _nx, out int x0, out int x1)) return false;
        if (!Cells(MathF.Min(o.Z, end.Z), MathF.Max(o.Z, end.Z), _minZ, _nz, out int z0, out int z1)) return false;
        if ((x1 - x0 + 1) * (z1 - z0 + 1) > MAX_CELLS_PER_RAY) return false;
        var nodes = tree.Nodes;
        int stamp = ++_stamp;
        for (int z = z0; z <= z1; z++)
        {
            for (int x = x0; x <= x1; x++)
            {
                int cell = z * _nx + x;
                for (int k = _cellStart[cell], e = _cellStart[cell + 1]; k < e; k++)
                {
                    int item = _items[k];
                    if (_stamps[item] == stamp) continue;
                    _stamps[item] = stamp;
                    var shape = _shapes[item];
                    int at = ((IDynamicTreeProxy)shape).NodePtr;
                    if ((uint)at >= (uint)nodes.Length) continue;
                    ref readonly var node = ref nodes[at];
                    if (node.Proxy != shape || !ask.Reaches(in node.ExpandedBox)) continue;
                    if (ask.Hits(shape, out _, out _, out _)) return true;
                }
            }
        }
        return false;
    }

    /// <summary>The cells a span [lo, hi] covers along one axis, clamped to the grid; false when it misses the grid.</summary>
    private bool Cells(float lo, float hi, float min, int n, out int first, out int last)
    {
        first = last = 0;
        float a = (lo - min) * _invCell, b = (hi - min) * _invCell;
        if (!(b >= 0f) || !(a < n)) return false;
        first = a <= 0f ? 0 : (int)a;
        last = b >= n - 1 ? n - 1 : (int)b;
        return true;
    }

    private void Build(List<BodySlot> staticSlots, DynamicTree tree)
    {
        _dirty = false;
        Builds++;
        var nodes = tree.Nodes;
        _count = 0;
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        for (int i = 0; i < staticSlots.Count; i++)
        {
            var vols = staticSlots[i].Volumes;
            for (int j = 0; j < vols.Count; j++)
            {
                var v = vols[j];
                if (v._builtTrigger) continue;
                var shapes = v._shapes;
                for (int k = 0; k < shapes.Count; k++)
                {
                    var s = shapes[k];
                    int at = ((IDynamicTreeProxy)s).NodePtr;
                    if ((uint)at >= (uint)nodes.Length || nodes[at].Proxy != s) continue;
                    ref readonly var box = ref nodes[at].ExpandedBox;
                    if (!(box.Min.X >= -SHAPE_LIMIT && box.Max.X <= SHAPE_LIMIT && box.Min.Z >= -SHAPE_LIMIT && box.Max.Z <= SHAPE_LIMIT)) continue;
                    if (_count == _shapes.Length)
                    {
                        Array.Resize(ref _shapes, _count * 2);
                        Array.Resize(ref _stamps, _count * 2);
                    }
                    _shapes[_count++] = s;
                    minX = MathF.Min(minX, box.Min.X);
                    minZ = MathF.Min(minZ, box.Min.Z);
                    maxX = MathF.Max(maxX, box.Max.X);
                    maxZ = MathF.Max(maxZ, box.Max.Z);
                }
            }
        }
        if (_count == 0) return;
        // Cells about as wide as the statics are many, within MAX_CELLS a side.
        float span = MathF.Max(maxX - minX, maxZ - minZ);
        _cell = MathF.Max(MIN_CELL, span / MAX_CELLS);
        _invCell = 1f / _cell;
        _minX = minX;
        _minZ = minZ;
        _nx = Math.Clamp((int)((maxX - minX) * _invCell) + 1, 1, MAX_CELLS);
        _nz = Math.Clamp((int)((maxZ - minZ) * _invCell) + 1, 1, MAX_CELLS);
        int cells = _nx * _nz;
        if (_cellStart.Length < cells + 1) _cellStart = new int[cells + 1];
        else Array.Clear(_cellStart, 0, cells + 1);
        // Count the shapes of each cell, then place them (cells laid out one after another).
        for (int pass = 0; pass < 2; pass++)
        {
            if (pass == 1)
            {
                int total = 0;
                for (int c = 0; c < cells; c++)
                {
                    int n = _cellStart[c];
                    _cellStart[c] = total;
                    total += n;
                }
                _cellStart[cells] = total;
                if (_items.Length < total) _items = new int[total];
            }
            for (int i = 0; i < _count; i++)
            {
                ref readonly var box = ref nodes[((IDynamicTreeProxy)_shapes[i]).NodePtr].ExpandedBox;
                Cells(box.Min.X, box.Max.X, _minX, _nx, out int x0, out int x1);
                Cells(box.Min.Z, box.Max.Z, _minZ, _nz, out int z0, out int z1);
                for (int z = z0; z <= z1; z++)
                    for (int x = x0; x <= x1; x++)
                    {
                        int c = z * _nx + x;
                        if (pass == 0) _cellStart[c]++;
                        else _items[_cellStart[c]++] = i;
                    }
            }
        }
        // Placing moved each cell's start to the next one's: shift them back.
        for (int c = cells; c > 0; c--) _cellStart[c] = _cellStart[c - 1];
        _cellStart[0] = 0;
        Array.Clear(_stamps, 0, _count);
        _stamp = 0;
    }

    /// <summary>Shapes reaching beyond this along x or z are left to the tree (their cells would mean nothing).</summary>
    private const float SHAPE_LIMIT = 1e7f;
}
