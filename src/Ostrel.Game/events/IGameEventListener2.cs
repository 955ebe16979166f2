namespace Ostrel.GameEvents;

/// <summary>Receives the raises of a <see cref="GameEvent{T0, T1}"/> it is registered with.</summary>
public interface IGameEventListener<T0, T1>
{
    void OnEventRaised(T0 arg0, T1 arg1);
}
