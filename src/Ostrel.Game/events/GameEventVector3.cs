namespace Ostrel.GameEvents;

/// <summary>A channel carrying a world position. Content: <c>asset: GameEventVector3</c>.</summary>
public class GameEventVector3 : GameEvent<Vec3>
{
}
