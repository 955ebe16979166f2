using Ostrel.Engine;

namespace Ostrel.GameEvents;

/// <summary>A channel carrying a scene object. Content: <c>asset: GameEventSceneObject</c>.</summary>
[AssetEntry("Ostrel/GameEventSceneObject")]
public class GameEventSceneObject : GameEvent<SceneObject>
{
}
