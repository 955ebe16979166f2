namespace Ostrel.GameEvents;

/// <summary>Receives the raises of a <see cref="GameEvent{T0}"/> it is registered with.</summary>
public interface IGameEventListener<T0>
{
    void OnEventRaised(T0 arg0);
}
