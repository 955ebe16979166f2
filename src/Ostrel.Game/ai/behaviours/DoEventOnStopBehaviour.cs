namespace Ostrel.AI.Behaviours;

/// <summary>Invokes <see cref="onStopped"/> when its state is left.</summary>
public sealed class DoEventOnStopBehaviour : AgentBehaviour
{
    public InvokableEvent onStopped = new();

    public override void StopRunning() => onStopped.Invoke();
}
