using Ostrel.Engine;

namespace Ostrel.GameEvents;

/// <summary>A channel carrying two vectors. Content: <c>asset: GameEventVector3Vector3</c>.</summary>
[CreationEntry("Ostrel/GameEventVector3Vector3")]
public class GameEventVector3Vector3 : GameEvent<Vec3, Vec3>
{
}
