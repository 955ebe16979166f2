using Ostrel.Engine;

namespace Ostrel.GameEvents;

/// <summary>
/// What the listeners of one-value channels share: runs the designer-wired response with the
/// raised value at every raise of <see cref="gameEvent"/>, while enabled. Enabling registers
/// with the channel, disabling unregisters.
/// </summary>
public abstract class GameEventListenerOf<T, TChannel, TResponse> : Component, IGameEventListener<T>
    where TChannel : GameEvent<T>
    where TResponse : InvokableEvent<T>, new()
{
    public TChannel? gameEvent;
    public TResponse eventResponse = new();

    // The channel registered with: the one to leave even if gameEvent was changed meanwhile.
    private TChannel? _registeredWith;

    public void OnEventRaised(T arg0) => eventResponse.Invoke(arg0);

    protected override void OnEnabled()
    {
        if (gameEvent == null) return;
        gameEvent.RegisterListener(this);
        _registeredWith = gameEvent;
    }

    protected override void OnDisabled()
    {
        _registeredWith?.UnregisterListener(this);
        _registeredWith = null;
    }
}
