using Ostrel.Engine;

namespace Ostrel.GameEvents;

/// <summary>A channel carrying a whole number. Content: <c>asset: GameEventInt</c>.</summary>
[CreationEntry("Ostrel/GameEventInt")]
public class GameEventInt : GameEvent<int>
{
}
