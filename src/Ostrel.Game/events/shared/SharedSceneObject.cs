using Ostrel.Engine;

namespace Ostrel.SharedObjects;

/// <summary>A shared value holding a scene object (a reference, not owned). Content: <c>asset: SharedSceneObject</c> (or <c>asset: Ostrel/SharedSceneObject</c>) with <c>_value</c>.</summary>
[CreationEntry("Ostrel/SharedSceneObject")]
public class SharedSceneObject : SharedObject<SceneObject?>
{
}
