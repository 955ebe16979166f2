using Ostrel.Engine;

namespace Ostrel.Combat;

/// <summary>
/// Fires <see cref="eventToInvoke"/> once, the first time the hit points of the
/// <see cref="HPHolder"/> on this object reach zero. It is never re-armed.
/// </summary>
public class InvokeOnHPZero : Component
{
    public InvokableEvent eventToInvoke = new();
    [NonSerialized] public bool triggered;

    private Action<int>? _handler;

    protected override void OnCreate()
    {
        var holder = GetComponent<HPHolder>();
        if (holder == null)
        {
            Log.Error($"InvokeOnHPZero on '{SceneObject.HierarchyPath}' has no HPHolder on its object: it never fires");
            return;
        }
        _handler = OnHpChanged;
        holder.AddListener(_handler);
    }

    private void OnHpChanged(int hp)
    {
        if (hp > 0 || triggered) return;
        triggered = true;
        eventToInvoke.Invoke();
    }

    protected override void OnDestroyed()
    {
        if (_handler != null) GetComponent<HPHolder>()?.onTakeDamage.RemoveListener(_handler);
    }
}
