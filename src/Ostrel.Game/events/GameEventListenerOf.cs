namespace Ostrel.GameEvents;

/// <summary>
/// The listeners of one-value channels: runs the designer-wired response with the raised value
/// at every raise of <c>gameEvent</c>, while enabled.
/// </summary>
public abstract class GameEventListenerOf<T, TChannel, TResponse> : GameEventListenerBase<TChannel, IGameEventListener<T>, TResponse>, IGameEventListener<T>
    where TChannel : GameEvent<T>
    where TResponse : InvokableEvent<T>, new()
{
    public void OnEventRaised(T arg0) => eventResponse.Invoke(arg0);
}
