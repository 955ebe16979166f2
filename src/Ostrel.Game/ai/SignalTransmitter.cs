using Ostrel.Engine;

namespace Ostrel.AI;

/// <summary>
/// A trigger volume that tells every receiving agent whose collider is inside it that something of
/// its <see cref="types"/> is near: one more of each type on enter, one fewer on leave.
/// </summary>
public sealed class SignalTransmitter : Component
{
    /// <summary>Receiver locations never signalled, such as those of the transmitter's own agent.</summary>
    public SignalReceiverLocation[] locationsToIgnore = Array.Empty<SignalReceiverLocation>();
    public SignalType types;

    /// <summary>Stops the body on this object from detecting collisions, which ends its overlaps.</summary>
    public void Disable()
    {
        var body = GetComponent<PhysicsBody>();
        if (body != null) body.DetectCollisions = false;
    }

    protected override void OnTriggerEntered(CollisionVolume other) => TransmitSignal(other);
    protected override void OnTriggerLeft(CollisionVolume other) => UnTransmitSignal(other);

    private void TransmitSignal(CollisionVolume collider)
    {
        var location = collider.GetComponent<SignalReceiverLocation>();
        if (location == null || IsLocationToBeIgnored(location)) return;
        location.AddSignals(types);
    }

    private void UnTransmitSignal(CollisionVolume collider)
    {
        var location = collider.GetComponent<SignalReceiverLocation>();
        if (location == null || IsLocationToBeIgnored(location)) return;
        location.RemoveSignals(types);
    }

    private bool IsLocationToBeIgnored(SignalReceiverLocation candidate)
    {
        foreach (var ignored in locationsToIgnore)
            if (ReferenceEquals(ignored, candidate)) return true;
        return false;
    }
}
