namespace Ostrel;

/// <summary>
/// What every invokable event shares: the designer-wired (persistent) listeners, which are
/// called first and in order, and the argument types that those listeners must accept.
/// </summary>
public abstract class InvokableEventBase
{
    private readonly List<PersistentListener> _persistent = new();

    /// <summary>The event's argument types, in order; empty for a plain event.</summary>
    public abstract Type[] ArgumentTypes { get; }

    public IReadOnlyList<PersistentListener> PersistentListeners => _persistent;
    public int GetPersistentEventCount() => _persistent.Count;
    public object? GetPersistentTarget(int index) => _persistent[index].Target;
    public string GetPersistentMethodName(int index) => _persistent[index].MethodName;

    /// <summary>Adds a designer-wired listener whose <see cref="PersistentListener.Bound"/> is already set.</summary>
    public void AddPersistentListener(PersistentListener listener)
    {
        if (listener.Bound == null) throw new ArgumentException("A persistent listener must be bound before it is added.", nameof(listener));
        _persistent.Add(listener);
    }

    public void ClearPersistentListeners() => _persistent.Clear();

    /// <summary>The number of run-time listeners.</summary>
    public abstract int RuntimeListenerCount { get; }

    /// <summary>Removes every run-time listener; designer-wired ones stay.</summary>
    public abstract void RemoveAllListeners();

    // Run-time listeners live in an array that is replaced, never changed in place, so an
    // invocation walks the array it started with: listeners added or removed meanwhile neither
    // skip nor repeat anyone who was in the list when the invocation began.
    protected static T[] With<T>(T[] list, T item)
    {
        var next = new T[list.Length + 1];
        Array.Copy(list, next, list.Length);
        next[^1] = item;
        return next;
    }

    protected static T[] Without<T>(T[] list, T item) where T : Delegate
    {
        int index = Array.LastIndexOf(list, item);
        if (index < 0) return list;
        if (list.Length == 1) return Array.Empty<T>();
        var next = new T[list.Length - 1];
        Array.Copy(list, 0, next, 0, index);
        Array.Copy(list, index + 1, next, index, list.Length - index - 1);
        return next;
    }
}
