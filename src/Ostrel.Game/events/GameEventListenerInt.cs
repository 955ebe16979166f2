namespace Ostrel.GameEvents;

/// <summary>
/// Runs its designer-wired response with the raised value at every raise of
/// <c>gameEvent</c>, while it is enabled: enabling registers it with the channel,
/// disabling unregisters it.
/// </summary>
public class GameEventListenerInt : GameEventListenerOf<int, GameEventInt, GameEventListenerInt.ResponseEventInt>
{
    public class ResponseEventInt : InvokableEvent<int> { }
}
