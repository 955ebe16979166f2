namespace Ostrel.GameEvents;

/// <summary>A channel whose raises carry two values.</summary>
public abstract class GameEvent<T0, T1> : GameEventChannel<IGameEventListener<T0, T1>>
{
    /// <summary>Calls every registered listener with the values, the last registered first.</summary>
    public void Raise(T0 arg0, T1 arg1)
    {
        int walk = BeginWalk();
        try
        {
            while (NextListener(walk, out var listener)) listener.OnEventRaised(arg0, arg1);
        }
        finally
        {
            EndWalk();
        }
    }
}
