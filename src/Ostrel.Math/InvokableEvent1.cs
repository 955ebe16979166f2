namespace Ostrel;

/// <summary>A multicast list of callbacks taking 1 argument. Designer-wired listeners run first, then run-time ones, each in the order added.</summary>
public class InvokableEvent<T> : InvokableEventBase
{
    private static readonly Type[] s_argumentTypes = new[] { typeof(T) };
    private Action<T>[] _runtime = Array.Empty<Action<T>>();

    public override Type[] ArgumentTypes => s_argumentTypes;
    public override int RuntimeListenerCount => _runtime.Length;

    public void AddListener(Action<T> listener) => _runtime = With(_runtime, listener);
    public void RemoveListener(Action<T> listener) => _runtime = Without(_runtime, listener);
    public override void RemoveAllListeners() => _runtime = Array.Empty<Action<T>>();

    public void Invoke(T arg)
    {
        var persistent = PersistentListeners;
        for (int i = 0; i < persistent.Count; i++) ((Action<T>)persistent[i].Bound!)(arg);
        var runtime = _runtime;
        for (int i = 0; i < runtime.Length; i++) runtime[i](arg);
    }
}
