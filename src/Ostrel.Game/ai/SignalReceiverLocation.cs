using Ostrel.Engine;

namespace Ostrel.AI;

/// <summary>
/// Marks the collider on this object as a place where its agent receives signals. The receiver is
/// the nearest one on this object or above it, found once at creation.
/// </summary>
public sealed class SignalReceiverLocation : Component
{
    [NonSerialized] public SignalReceiver? signalReceiver;

    protected override void OnCreate()
    {
        signalReceiver = FindSignalReceiver();
        if (signalReceiver == null) Log.Error($"SignalReceiverLocation on '{SceneObject.HierarchyPath}' has no SignalReceiver on itself or above: it receives nothing");
    }

    // Without a receiver (a designer error, said at creation) signals are dropped.
    public void AddSignals(SignalType inputMask) => signalReceiver?.AddSignals(inputMask);
    public void RemoveSignals(SignalType inputMask) => signalReceiver?.RemoveSignals(inputMask);
    public bool IsSignalOn(SignalType type) => signalReceiver != null && signalReceiver.IsSignalOn(type);

    private SignalReceiver? FindSignalReceiver()
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var receiver = t.SceneObject.GetComponent<SignalReceiver>();
            if (receiver != null) return receiver;
        }
        return null;
    }
}
