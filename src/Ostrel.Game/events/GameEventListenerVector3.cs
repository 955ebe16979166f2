namespace Ostrel.GameEvents;

/// <summary>
/// Runs its designer-wired response with the raised value at every raise of
/// <c>gameEvent</c>, while it is enabled: enabling registers it with the channel,
/// disabling unregisters it.
/// </summary>
public class GameEventListenerVector3 : GameEventListenerOf<Vec3, GameEventVector3, GameEventListenerVector3.ResponseEventVector3>
{
    public class ResponseEventVector3 : InvokableEvent<Vec3> { }
}
