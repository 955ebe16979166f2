namespace Ostrel.Engine;

/// <summary>
/// The walkers' positions in square cells, made once per frame (on the first walker's nudge), so
/// that keeping apart costs about the same per walker however many there are. A cell's walkers
/// lie together, the one enabled last first. When the occupied cells span a small rectangle the
/// cells are laid out row by row over it, so that a row of neighbouring cells is one run of
/// entries; walkers strewn far apart fall back to a table that finds a cell from its coordinates.
///
/// A walker's cell stays where it stood when the grid was made; its position is read as it is
/// now. Each entry remembers the position it last read with the versions of the transform and
/// of its parent, and reads it again only when one of them has changed since (a walker that
/// stepped, or was placed by something else), so a neighbour that has not moved costs no
/// transform arithmetic.
/// </summary>
internal sealed class AgentGrid
{
    // The cell table: open addressing, a cell's number + 1 per slot (0 = empty).
    private int[] _table = new int[64];
    private int _tableMask = 63;
    private int[] _cellX = new int[16];
    private int[] _cellZ = new int[16];
    private int[] _cellStart = new int[17]; // cell c's entries are [_cellStart[c], _cellStart[c + 1])
    private int[] _cellFill = new int[16];
    private int _cellCount;

    // The rectangle of cells, when laid out densely (_dense): cell (cx, cz) is number
    // (cz - _minZ) * _width + (cx - _minX), and its entries are [_rowStart[c], _rowStart[c + 1]).
    private bool _dense;
    private int _minX, _minZ, _maxX, _maxZ, _width;
    private int[] _rowStart = new int[4097];
    private int[] _cellXOfAgent = new int[16];
    private int[] _cellZOfAgent = new int[16];

    // Per walker in enabling order (build scratch).
    private int[] _cellOfAgent = new int[16];
    private Vec3[] _builtAt = new Vec3[16];
    private int[] _builtVersion = new int[16];
    private Transform?[] _builtParent = new Transform?[16];
    private int[] _builtParentVersion = new int[16];

    // Entries in cell order, each walker's data side by side, so that the walk over a row of
    // cells reads one run of memory.
    private struct Entry
    {
        public NavigationAgent? agent;
        public Transform? transform;
        public Transform? parent;
        public Vec3 position;
        public int version;
        public int parentVersion;
    }

    private Entry[] _entries = new Entry[16];
    private int _count;

    private int _frame = -1;
    private float _rangeRadius = float.NaN;
    private int _range;

    /// <summary>The cell size (twice the largest walker radius when the grid was made).</summary>
    public float CellSize { get; private set; } = 1f;
    /// <summary>The largest walker radius when the grid was made.</summary>
    public float LargestRadius { get; private set; }

    public int CellOf(float v) => (int)MathF.Floor(v / CellSize);

    /// <summary>
    /// Makes the grid from <paramref name="agents"/> (and their <paramref name="transforms"/>, at
    /// the same indices) unless it was made in this frame already.
    /// </summary>
    public void Refresh(List<NavigationAgent> agents, List<Transform> transforms, int frame)
    {
        if (frame == _frame) return;
        _frame = frame;
        int n = agents.Count;
        Reserve(n);

        float largest = 0f;
        for (int i = 0; i < n; i++)
        {
            var agent = agents[i];
            largest = MathF.Max(largest, agent.radius);
            agent._gridSlot = i;
        }
        LargestRadius = largest;
        CellSize = MathF.Max(2f * largest, 0.1f);
        _rangeRadius = float.NaN;

        // The transforms are read once, here; the fill below copies what was read.
        int minX = int.MaxValue, minZ = int.MaxValue, maxX = int.MinValue, maxZ = int.MinValue;
        for (int i = 0; i < n; i++)
        {
            var t = transforms[i];
            var parent = t._parent;
            Vec3 p = t.Position;
            int cx = CellOf(p.x), cz = CellOf(p.z);
            _cellXOfAgent[i] = cx;
            _cellZOfAgent[i] = cz;
            if (cx < minX) minX = cx;
            if (cx > maxX) maxX = cx;
            if (cz < minZ) minZ = cz;
            if (cz > maxZ) maxZ = cz;
            _builtAt[i] = p;
            _builtVersion[i] = t.Version;
            _builtParent[i] = parent;
            _builtParentVersion[i] = parent?.Version ?? 0;
        }
        if (n == 0) minX = minZ = maxX = maxZ = 0;
        long area = ((long)maxX - minX + 1) * ((long)maxZ - minZ + 1);
        _dense = area <= Math.Max(4096, 16L * n);
        if (_dense) CountDense(n, minX, minZ, maxX, maxZ, (int)area);
        else CountInTable(n);
        // Each cell lists its walkers latest first: the dense cells fill from their ends with the
        // first enabled first, the table's cells from their starts with the last enabled first.
        if (_dense)
        {
            for (int i = 0; i < n; i++) Place(--_rowStart[_cellOfAgent[i]], i, agents, transforms);
        }
        else
        {
            for (int i = n - 1; i >= 0; i--) Place(_cellFill[_cellOfAgent[i]]++, i, agents, transforms);
        }
        // Walkers gone since the last frame are not kept alive by the grid.
        if (_count > n)
        {
            Array.Clear(_entries, n, _count - n);
            Array.Clear(_builtParent, n, _count - n);
        }
        _count = n;
    }

    private void CountDense(int n, int minX, int minZ, int maxX, int maxZ, int area)
    {
        _minX = minX;
        _minZ = minZ;
        _maxX = maxX;
        _maxZ = maxZ;
        _width = maxX - minX + 1;
        if (_rowStart.Length < area + 1) _rowStart = new int[Math.Max(area + 1, _rowStart.Length * 2)];
        Array.Clear(_rowStart, 0, area + 1);
        for (int i = 0; i < n; i++)
        {
            int c = (_cellZOfAgent[i] - minZ) * _width + (_cellXOfAgent[i] - minX);
            _cellOfAgent[i] = c;
            _rowStart[c]++;
        }
        // Counts become ends; the fill brings each down to its cell's start.
        int sum = 0;
        for (int c = 0; c < area; c++)
        {
            sum += _rowStart[c];
            _rowStart[c] = sum;
        }
        _rowStart[area] = sum;
    }

    private void Place(int e, int i, List<NavigationAgent> agents, List<Transform> transforms)
    {
        ref var entry = ref _entries[e];
        entry.agent = agents[i];
        entry.transform = transforms[i];
        entry.position = _builtAt[i];
        entry.version = _builtVersion[i];
        entry.parent = _builtParent[i];
        entry.parentVersion = _builtParentVersion[i];
    }

    private void CountInTable(int n)
    {
        int slots = 64;
        while (slots < n * 2) slots <<= 1;
        if (_table.Length < slots) _table = new int[slots];
        _tableMask = slots - 1;
        Array.Clear(_table, 0, slots);
        _cellCount = 0;
        for (int i = 0; i < n; i++)
        {
            int c = FindOrAddCell(_cellXOfAgent[i], _cellZOfAgent[i]);
            _cellFill[c]++;
            _cellOfAgent[i] = c;
        }
        int sum = 0;
        for (int c = 0; c < _cellCount; c++)
        {
            _cellStart[c] = sum;
            sum += _cellFill[c];
            _cellFill[c] = _cellStart[c];
        }
        _cellStart[_cellCount] = sum;
    }

    private void Reserve(int n)
    {
        if (_entries.Length >= n) return;
        int cap = Math.Max(n, _entries.Length * 2);
        _cellX = new int[cap];
        _cellZ = new int[cap];
        _cellStart = new int[cap + 1];
        _cellFill = new int[cap];
        _cellOfAgent = new int[cap];
        _cellXOfAgent = new int[cap];
        _cellZOfAgent = new int[cap];
        _builtAt = new Vec3[cap];
        _builtVersion = new int[cap];
        _builtParent = new Transform?[cap];
        _builtParentVersion = new int[cap];
        _entries = new Entry[cap];
        _count = 0;
    }

    private int Hash(int cx, int cz) => ((cx * 73856093) ^ (cz * 19349663)) & _tableMask;

    private int FindOrAddCell(int cx, int cz)
    {
        int h = Hash(cx, cz);
        while (true)
        {
            int c = _table[h] - 1;
            if (c < 0)
            {
                c = _cellCount++;
                _table[h] = c + 1;
                _cellX[c] = cx;
                _cellZ[c] = cz;
                _cellFill[c] = 0;
                return c;
            }
            if (_cellX[c] == cx && _cellZ[c] == cz) return c;
            h = (h + 1) & _tableMask;
        }
    }

    private int FindCell(int cx, int cz)
    {
        int h = Hash(cx, cz);
        while (true)
        {
            int c = _table[h] - 1;
            if (c < 0 || (_cellX[c] == cx && _cellZ[c] == cz)) return c;
            h = (h + 1) & _tableMask;
        }
    }

    /// <summary>
    /// The sum of the nudges away from the walkers closer to <paramref name="p"/> than both radii,
    /// row by row of cells, each cell's walkers latest first (the order decides the sum's last bits).
    /// </summary>
    public Vec3 Push(NavigationAgent self, Vec3 p)
    {
        float radius = self.radius;
        // Walkers mostly share a radius: its reach in cells is worked out once a frame.
        if (radius != _rangeRadius)
        {
            _rangeRadius = radius;
            _range = (int)MathF.Ceiling((radius + LargestRadius) / CellSize);
        }
        int range = _range;
        int cx0 = CellOf(p.x), cz0 = CellOf(p.z);
        Vec3 push = Vec3.Zero;
        if (_dense)
        {
            // A row of cells is one run of entries, cell by cell from the left.
            int x0 = Math.Max(cx0 - range, _minX), x1 = Math.Min(cx0 + range, _maxX);
            if (x0 > x1) return push;
            int z0 = Math.Max(cz0 - range, _minZ), z1 = Math.Min(cz0 + range, _maxZ);
            for (int cz = z0; cz <= z1; cz++)
            {
                int row = (cz - _minZ) * _width - _minX;
                AddPushes(self, p, radius, _rowStart[row + x0], _rowStart[row + x1 + 1], ref push);
            }
            return push;
        }
        for (int cz = cz0 - range; cz <= cz0 + range; cz++)
            for (int cx = cx0 - range; cx <= cx0 + range; cx++)
            {
                int c = FindCell(cx, cz);
                if (c >= 0) AddPushes(self, p, radius, _cellStart[c], _cellStart[c + 1], ref push);
            }
        return push;
    }

    private void AddPushes(NavigationAgent self, Vec3 p, float radius, int from, int to, ref Vec3 push)
    {
        var entries = _entries;
        for (int e = from; e < to; e++)
        {
            ref var entry = ref entries[e];
            var other = entry.agent!;
            if (other == self) continue;
            float otherRadius = other.radius;
            if (otherRadius <= 0f) continue;
            Vec3 q = PositionOf(ref entry);
            float dx = p.x - q.x, dz = p.z - q.z;
            float reach = radius + otherRadius;
            float dSq = dx * dx + dz * dz;
            // The cheap tests first; the rest only for walkers within reach.
            if (dSq >= reach * reach || !other.IsActiveAndEnabled || MathF.Abs(p.y - (q.y - other.baseOffset)) > reach + 1f) continue;
            float d = MathF.Sqrt(dSq);
            // Two walkers on one spot part along x, the one enabled first to the left, so runs repeat.
            Vec3 away = d > 1e-4f ? new Vec3(dx / d, 0f, dz / d) : (self._gridSlot < other._gridSlot ? Vec3.Left : Vec3.Right);
            push += away * ((reach - d) * 0.5f);
        }
    }

    /// <summary>
    /// The entry's world position now: the one remembered while neither its transform nor the
    /// parent (a top-level one) has changed, else read again. Deeper chains are always read.
    /// </summary>
    private static Vec3 PositionOf(ref Entry entry)
    {
        var t = entry.transform!;
        var parent = t._parent;
        if (t.Version == entry.version && parent == entry.parent && (parent == null || (parent._parent == null && parent.Version == entry.parentVersion)))
            return entry.position;
        Vec3 q = t.Position;
        entry.position = q;
        entry.version = t.Version;
        entry.parent = parent;
        entry.parentVersion = parent?.Version ?? 0;
        return q;
    }
}
