namespace Ostrel.GameEvents;

/// <summary>
/// Runs its designer-wired response at every raise of <c>gameEvent</c>, while it is
/// enabled: enabling registers it with the channel, disabling unregisters it.
/// </summary>
public class GameEventListener : GameEventListenerBase<GameEvent, IGameEventListener, InvokableEvent>, IGameEventListener
{
    public void OnEventRaised() => eventResponse.Invoke();
}
