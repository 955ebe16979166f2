namespace Ostrel;

/// <summary>A multicast list of callbacks without arguments. Designer-wired listeners run first, then run-time ones, each in the order added.</summary>
public class InvokableEvent : InvokableEventBase
{
    private static readonly Type[] s_argumentTypes = Type.EmptyTypes;
    private Action[] _runtime = Array.Empty<Action>();

    public override Type[] ArgumentTypes => s_argumentTypes;
    public override int RuntimeListenerCount => _runtime.Length;

    public void AddListener(Action listener) => _runtime = With(_runtime, listener);
    public void RemoveListener(Action listener) => _runtime = Without(_runtime, listener);
    public override void RemoveAllListeners() => _runtime = Array.Empty<Action>();

    public void Invoke()
    {
        var persistent = PersistentListeners;
        for (int i = 0; i < persistent.Count; i++) ((Action)persistent[i].Bound!)();
        var runtime = _runtime;
        for (int i = 0; i < runtime.Length; i++) runtime[i]();
    }
}
