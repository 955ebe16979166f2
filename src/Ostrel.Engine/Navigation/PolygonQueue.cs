namespace Ostrel.Engine;

/// <summary>
/// A binary min-heap of polygon indices keyed by cost, with decrease-key. Sized once for a mesh
/// and reused by every search, so path finding allocates nothing after the mesh is built.
/// </summary>
internal sealed class PolygonQueue
{
    private readonly int[] _heap;
    private readonly float[] _key;
    private readonly int[] _slot; // heap position of each polygon, -1 when not queued

    public PolygonQueue(int capacity)
    {
        _heap = new int[capacity];
        _key = new float[capacity];
        _slot = new int[capacity];
        Array.Fill(_slot, -1);
    }

    public int Count { get; private set; }

    public void Clear()
    {
        for (int i = 0; i < Count; i++) _slot[_heap[i]] = -1;
        Count = 0;
    }

    public bool Contains(int polygon) => _slot[polygon] >= 0;

    /// <summary>Queues the polygon, or lowers its key when it is queued already.</summary>
    public void Push(int polygon, float key)
    {
        int i = _slot[polygon];
        if (i < 0)
        {
            i = Count++;
            _heap[i] = polygon;
            _slot[polygon] = i;
            _key[polygon] = key;
            Up(i);
        }
        else if (key < _key[polygon])
        {
            _key[polygon] = key;
            Up(i);
        }
    }

    public int Pop()
    {
        int top = _heap[0];
        _slot[top] = -1;
        Count--;
        if (Count > 0)
        {
            int last = _heap[Count];
            _heap[0] = last;
            _slot[last] = 0;
            Down(0);
        }
        return top;
    }

    private void Up(int i)
    {
        int p = _heap[i];
        float k = _key[p];
        while (i > 0)
        {
            int parent = (i - 1) >> 1;
            int q = _heap[parent];
            if (_key[q] <= k) break;
            _heap[i] = q;
            _slot[q] = i;
            i = parent;
        }
        _heap[i] = p;
        _slot[p] = i;
    }

    private void Down(int i)
    {
        int p = _heap[i];
        float k = _key[p];
        while (true)
        {
            int child = 2 * i + 1;
            if (child >= Count) break;
            if (child + 1 < Count && _key[_heap[child + 1]] < _key[_heap[child]]) child++;
            int q = _heap[child];
            if (_key[q] >= k) break;
            _heap[i] = q;
            _slot[q] = i;
            i = child;
        }
        _heap[i] = p;
        _slot[p] = i;
    }
}
