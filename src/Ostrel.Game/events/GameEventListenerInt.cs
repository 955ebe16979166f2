using Ostrel.Engine;

namespace Ostrel.GameEvents;

/// <summary>
/// Runs its designer-wired response with the raised value at every raise of
/// <see cref="gameEvent"/>, while it is enabled: enabling registers it with the channel,
/// disabling unregisters it.
/// </summary>
public class GameEventListenerInt : Component, IGameEventListener<int>
{
    public class ResponseEventInt : InvokableEvent<int> { }

    public GameEventInt? gameEvent;
    public ResponseEventInt eventResponse = new();

    // The channel registered with: the one to leave even if gameEvent was changed meanwhile.
    private GameEventInt? _registeredWith;

    public void OnEventRaised(int arg0) => eventResponse.Invoke(arg0);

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
