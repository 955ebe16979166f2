namespace Ostrel.GameEvents;

/// <summary>Receives the raises of a <see cref="GameEvent"/> it is registered with.</summary>
public interface IGameEventListener
{
    void OnEventRaised();
}
