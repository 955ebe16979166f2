using Ostrel.Engine;

namespace Ostrel.GameEvents;

/// <summary>
/// What the channel shapes share: the registered listeners and the walks of the raises in
/// progress. A raise calls the listeners from the last registered to the first. Raises may nest,
/// and listeners may register and unregister during one: an unregistration moves every walk in
/// progress along with the list, so that nobody still registered is skipped or called twice, and
/// a listener registered during a raise is first called by the next one.
/// </summary>
public abstract class GameEventChannel<TListener> : DataAsset where TListener : class
{
    /// <summary>The registered listeners in registration order; filled only by registration, never from content.</summary>
    [NonSerialized] public List<TListener> listeners = new();

    // For each raise in progress, innermost last: the index of the listener it is calling.
    private int[] _walks = new int[4];
    private int _depth;

    /// <summary>Appends the listener; one registered twice is called twice per raise.</summary>
    public void RegisterListener(TListener listener) => listeners.Add(listener);

    /// <summary>Removes the first entry that is the listener; nothing when it is not registered.</summary>
    public void UnregisterListener(TListener listener)
    {
        int index = listeners.IndexOf(listener);
        if (index < 0) return;
        listeners.RemoveAt(index);
        for (int d = 0; d < _depth; d++)
            if (index < _walks[d]) _walks[d]--;
    }

    /// <summary>Starts a walk over the listeners as they stand now; returns its slot for <see cref="NextListener"/>.</summary>
    protected int BeginWalk()
    {
        if (_depth == _walks.Length) Array.Resize(ref _walks, _walks.Length * 2);
        _walks[_depth] = listeners.Count;
        return _depth++;
    }

    /// <summary>The next listener of the walk in <paramref name="slot"/>, or false when the walk is done.</summary>
    protected bool NextListener(int slot, out TListener listener)
    {
        int i = _walks[slot] - 1;
        if (i >= listeners.Count) i = listeners.Count - 1; // cannot happen while the indices are kept; never read outside the list
        _walks[slot] = i;
        if (i < 0)
        {
            listener = null!;
            return false;
        }
        listener = listeners[i];
        return true;
    }

    /// <summary>Ends the innermost walk (also when a listener failed: the failure goes on to the raiser).</summary>
    protected void EndWalk() => _depth--;
}
