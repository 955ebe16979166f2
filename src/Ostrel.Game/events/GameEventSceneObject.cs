using Ostrel.Engine;

namespace Ostrel.GameEvents;

/// <summary>A channel carrying a scene object. Content: <c>asset: GameEventSceneObject</c>.</summary>
[CreationEntry("Ostrel/GameEventSceneObject")]
public class GameEventSceneObject : GameEvent<SceneObject>
{
}
