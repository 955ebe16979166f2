namespace Ostrel.GameEvents;

/// <summary>A channel carrying two vectors. Content: <c>asset: GameEventVector3Vector3</c>.</summary>
public class GameEventVector3Vector3 : GameEvent<Vec3, Vec3>
{
}
