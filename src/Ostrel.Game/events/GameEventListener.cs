using Ostrel.Engine;

namespace Ostrel.GameEvents;

/// <summary>
/// Runs its designer-wired response at every raise of <see cref="gameEvent"/>, while it is
/// enabled: enabling registers it with the channel, disabling unregisters it.
/// </summary>
public class GameEventListener : Component, IGameEventListener
{
    public GameEvent? gameEvent;
    public InvokableEvent eventResponse = new();

    // The channel registered with: the one to leave even if gameEvent was changed meanwhile.
    private GameEvent? _registeredWith;

    public void OnEventRaised() => eventResponse.Invoke();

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
