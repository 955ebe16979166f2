using Ostrel.Engine;

namespace Ostrel.GameEvents;

/// <summary>
/// Runs its designer-wired response with the raised value at every raise of
/// <see cref="gameEvent"/>, while it is enabled: enabling registers it with the channel,
/// disabling unregisters it.
/// </summary>
public class GameEventListenerVector3 : Component, IGameEventListener<Vec3>
{
    public class ResponseEventVector3 : InvokableEvent<Vec3> { }

    public GameEventVector3? gameEvent;
    public ResponseEventVector3 eventResponse = new();

    // The channel registered with: the one to leave even if gameEvent was changed meanwhile.
    private GameEventVector3? _registeredWith;

    public void OnEventRaised(Vec3 arg0) => eventResponse.Invoke(arg0);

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
