namespace Ostrel.GameEvents;

/// <summary>A channel whose raises carry one value.</summary>
public abstract class GameEvent<T0> : GameEventChannel<IGameEventListener<T0>>
{
    /// <summary>Calls every registered listener with the value, the last registered first.</summary>
    public void Raise(T0 arg0)
    {
        int walk = BeginWalk();
        try
        {
            while (NextListener(walk, out var listener)) listener.OnEventRaised(arg0);
        }
        finally
        {
            EndWalk();
        }
    }
}
