namespace Ostrel.GameEvents;

/// <summary>A channel carrying a whole number. Content: <c>asset: GameEventInt</c>.</summary>
public class GameEventInt : GameEvent<int>
{
}
