namespace Ostrel.GameEvents;

/// <summary>
/// Runs its designer-wired response with the raised values at every raise of
/// <c>gameEvent</c>, while it is enabled: enabling registers it with the channel,
/// disabling unregisters it.
/// </summary>
public class GameEventListenerVector3Vector3 : GameEventListenerBase<GameEventVector3Vector3, IGameEventListener<Vec3, Vec3>, GameEventListenerVector3Vector3.ResponseEventVector3Vector3>, IGameEventListener<Vec3, Vec3>
{
    public class ResponseEventVector3Vector3 : InvokableEvent<Vec3, Vec3> { }

    public void OnEventRaised(Vec3 arg0, Vec3 arg1) => eventResponse.Invoke(arg0, arg1);
}
