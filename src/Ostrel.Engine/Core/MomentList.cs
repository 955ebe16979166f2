namespace Ostrel.Engine;

/// <summary>
/// The components one per-frame moment (each frame, after the frame, each physics step) calls:
/// only those that are started and enabled, kept in the order they were registered with the
/// world. A walk calls them by index; a component that joins or leaves during the walk moves the
/// walk's place with it, so the walk calls exactly the components it would have called had it
/// gone down every registered component asking each whether it is started and enabled.
/// </summary>
internal sealed class MomentList
{
    private Component[] _items = new Component[ROOM];
    // Each listed component's registration order, side by side with it, so that finding a place
    // reads this array alone and no component.
    private int[] _orders = new int[ROOM];
    private int _count;
    // Registered components whose class has this moment, listed or not: the room is kept at
    // least this, so that one joining mid-fight never grows the list (it grows as they register).
    private int _registered;
    // In a walk, the order of the component last called and the index of the last listed
    // component at or before it in the order (-1 for none); both -1 outside a walk. A component
    // that joins or leaves at or before that order moves the index with it: so one that leaves
    // and joins again in its own call is not called twice, nor one that joins behind the walk.
    private int _cursor = -1;
    private int _lastOrder = -1;
    private const int ROOM = 256;

    public int Count => _count;

    /// <summary>A component whose class has this moment was registered: room is made for it now.</summary>
    public void Registered()
    {
        _registered++;
        if (_registered > _items.Length) Grow();
    }

    public void Unregistered() => _registered--;

    public void Add(Component c)
    {
        int order = c._life.Order;
        int at = Find(order);
        if (at >= 0) return;
        at = ~at;
        if (_count == _items.Length) Grow();
        if (at < _count)
        {
            Array.Copy(_items, at, _items, at + 1, _count - at);
            Array.Copy(_orders, at, _orders, at + 1, _count - at);
        }
        _items[at] = c;
        _orders[at] = order;
        _count++;
        if (order <= _lastOrder) _cursor++;
    }

    public void Remove(Component c)
    {
        int order = c._life.Order;
        int at = Find(order);
        if (at < 0) return;
        _count--;
        if (at < _count)
        {
            Array.Copy(_items, at + 1, _items, at, _count - at);
            Array.Copy(_orders, at + 1, _orders, at, _count - at);
        }
        _items[_count] = null!;
        if (order <= _lastOrder) _cursor--;
    }

    public void Clear()
    {
        Array.Clear(_items, 0, _count);
        _count = 0;
    }

    /// <summary>The place of <paramref name="order"/>, or the complement of where it would go.</summary>
    private int Find(int order)
    {
        int lo = 0, hi = _count - 1;
        var orders = _orders;
        while (lo <= hi)
        {
            int mid = (lo + hi) >>> 1;
            int o = orders[mid];
            if (o == order) return mid;
            if (o < order) lo = mid + 1; else hi = mid - 1;
        }
        return ~lo;
    }

    private void Grow()
    {
        Array.Resize(ref _items, _items.Length * 2);
        Array.Resize(ref _orders, _orders.Length * 2);
    }

    /// <summary>Starts a walk; <see cref="Next"/> gives the components one by one.</summary>
    public void BeginWalk() => _cursor = _lastOrder = -1;

    /// <summary>The next component of the walk, or null at its end (which ends the walk).</summary>
    public Component? Next()
    {
        int next = _cursor + 1;
        if (next >= _count)
        {
            _cursor = _lastOrder = -1;
            return null;
        }
        _cursor = next;
        _lastOrder = _orders[next];
        var items = _items;
        // The component after this one is fetched while this one runs.
        if (next + 1 < _count) MemoryHint.Fetch(items[next + 1]);
        return items[next];
    }
}
