namespace Ostrel.Engine;

/// <summary>The enabled drawables of one class, in a world (see <see cref="Renderables"/>).</summary>
public abstract class DrawList
{
    internal abstract void Add(Drawable drawable);
    internal abstract void Remove(Drawable drawable);
}

/// <summary>
/// The enabled drawables of class <typeparamref name="T"/> on active objects of one world. Walk
/// it by index; it changes only as drawables are enabled or disabled, never while drawing.
/// </summary>
public sealed class DrawList<T> : DrawList, IReadOnlyList<T> where T : Drawable
{
    private readonly List<T> _items = new();
    private readonly bool _keepsEnableOrder;

    internal DrawList()
    {
        _keepsEnableOrder = Attribute.IsDefined(typeof(T), typeof(EnableOrderAttribute), inherit: false);
    }

    public int Count => _items.Count;
    public T this[int index] => _items[index];

    /// <summary>The first listed (with <see cref="EnableOrderAttribute"/>: the earliest enabled still enabled), or null.</summary>
    public T? First => _items.Count > 0 ? _items[0] : null;

    public List<T>.Enumerator GetEnumerator() => _items.GetEnumerator();
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => _items.GetEnumerator();
    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => _items.GetEnumerator();

    internal override void Add(Drawable drawable)
    {
        if (drawable._drawSlot >= 0) return;
        drawable._drawSlot = _items.Count;
        _items.Add((T)drawable);
    }

    internal override void Remove(Drawable drawable)
    {
        int i = drawable._drawSlot;
        if ((uint)i >= (uint)_items.Count || _items[i] != drawable) return;
        if (_keepsEnableOrder)
        {
            _items.RemoveAt(i);
            for (int k = i; k < _items.Count; k++) _items[k]._drawSlot = k;
        }
        else
        {
            // Order does not matter here, so the last one takes the free place: no shifting of
            // thousands of entries when a scene unloads.
            var last = _items[^1];
            _items[i] = last;
            last._drawSlot = i;
            _items.RemoveAt(_items.Count - 1);
        }
        drawable._drawSlot = -1;
    }
}
