using Ostrel.Engine;

namespace Ostrel.GameEvents;

/// <summary>
/// Runs its designer-wired response with the raised values at every raise of
/// <see cref="gameEvent"/>, while it is enabled: enabling registers it with the channel,
/// disabling unregisters it.
/// </summary>
public class GameEventListenerVector3Vector3 : Component, IGameEventListener<Vec3, Vec3>
{
    public class ResponseEventVector3Vector3 : InvokableEvent<Vec3, Vec3> { }

    public GameEventVector3Vector3? gameEvent;
    public ResponseEventVector3Vector3 eventResponse = new();

    // The channel registered with: the one to leave even if gameEvent was changed meanwhile.
    private GameEventVector3Vector3? _registeredWith;

    public void OnEventRaised(Vec3 arg0, Vec3 arg1) => eventResponse.Invoke(arg0, arg1);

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
