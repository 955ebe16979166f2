using Ostrel.Engine;

namespace Ostrel;

/// <summary>Reports its own enabling and disabling (also through its object being switched on or off).</summary>
public class OnEnableDisableEvent : Component
{
    public InvokableEvent onEnabled = new();
    public InvokableEvent onDisabled = new();

    protected override void OnEnabled() => onEnabled.Invoke();
    protected override void OnDisabled() => onDisabled.Invoke();
}
