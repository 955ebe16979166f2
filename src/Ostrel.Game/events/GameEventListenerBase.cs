using Ostrel.Engine;

namespace Ostrel.GameEvents;

/// <summary>
/// What every listener shares, whatever its channel carries: the designer's channel and
/// response, registration with the channel while enabled, and leaving it when disabled.
/// <typeparamref name="TListener"/> is the listener shape the channel calls, which the
/// subclass implements by passing the raise on to <see cref="eventResponse"/>.
/// </summary>
public abstract class GameEventListenerBase<TChannel, TListener, TResponse> : Component
    where TChannel : GameEventChannel<TListener>
    where TListener : class
    where TResponse : new()
{
    public TChannel? gameEvent;
    public TResponse eventResponse = new();

    // The channel registered with: the one to leave even if gameEvent was changed meanwhile.
    private TChannel? _registeredWith;

    private TListener Self => (TListener)(object)this;

    protected override void OnEnabled()
    {
        if (gameEvent == null) return;
        gameEvent.RegisterListener(Self);
        _registeredWith = gameEvent;
    }

    protected override void OnDisabled()
    {
        _registeredWith?.UnregisterListener(Self);
        _registeredWith = null;
    }
}
