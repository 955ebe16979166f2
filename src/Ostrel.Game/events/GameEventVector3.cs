using Ostrel.Engine;

namespace Ostrel.GameEvents;

/// <summary>A channel carrying a world position. Content: <c>asset: GameEventVector3</c>.</summary>
[CreationEntry("Ostrel/GameEventVector3")]
public class GameEventVector3 : GameEvent<Vec3>
{
}
