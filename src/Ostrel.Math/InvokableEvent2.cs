/*
 * Passes two arguments to the base class's bound delegates, then to an array that adding and
 * removing replace.
 */
namespace Ostrel;

/// <summary>A multicast list of callbacks taking 2 arguments. Designer-wired listeners run first, then run-time ones, each in the order added.</summary>
public class InvokableEvent<T1, T2> : InvokableEventBase
{
    private static readonly Type[] s_argumentTypes = new[] { typeof(T1), typeof(T2) };
    private Action<T1, T2>[] _runtime = Array.Empty<Action<T1, T2>>();

    public override Type[] ArgumentTypes => s_argumentTypes;
    public override int RuntimeListenerCount => _runtime.Length;

    public void AddListener(Action<T1, T2> listener) => _runtime = With(_runtime, listener);
    public void RemoveListener(Action<T1, T2> listener) => _runtime = Without(_runtime, listener);
    public override void RemoveAllListeners() => _runtime = Array.Empty<Action<T1, T2>>();

    public void Invoke(T1 arg1, T2 arg2)
    {
        var persistent = PersistentListeners;
        // Bound must cast to this two-argument Action; adding checks only for null, so a mismatch
        // throws here.
        for (int i = 0; i < persistent.Count; i++) ((Action<T1, T2>)persistent[i].Bound!)(arg1, arg2);
        // Read after the designer-wired calls, so run-time listeners they add or remove count in
        // this Invoke; later changes wait for the next.
        var runtime = _runtime;
        for (int i = 0; i < runtime.Length; i++) runtime[i](arg1, arg2);
    }
}
