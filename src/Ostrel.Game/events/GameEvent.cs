using Ostrel.Engine;

namespace Ostrel.GameEvents;

/// <summary>
/// A channel without values: raisers and listeners share the asset and never know each other.
/// Content: a file with <c>asset: GameEvent</c>.
/// </summary>
[CreationEntry("Ostrel/GameEvent")]
public class GameEvent : GameEventChannel<IGameEventListener>
{
    /// <summary>Calls every registered listener, the last registered first.</summary>
    public void Raise()
    {
        int walk = BeginWalk();
        try
        {
            while (NextListener(walk, out var listener)) listener.OnEventRaised();
        }
        finally
        {
            EndWalk();
        }
    }
}
