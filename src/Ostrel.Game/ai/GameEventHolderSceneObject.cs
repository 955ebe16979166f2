using Ostrel.Engine;
using Ostrel.GameEvents;

namespace Ostrel.AI;

/// <summary>Raises a scene-object channel with a fixed object, when a designer-wired event calls <see cref="InvokeEvent"/>.</summary>
public class GameEventHolderSceneObject : Component
{
    public GameEventSceneObject? eventToInvoke;
    public SceneObject? sceneObjectToInvokeWith;

    public void InvokeEvent()
    {
        if (eventToInvoke == null)
        {
            Log.Error($"GameEventHolderSceneObject on '{SceneObject.HierarchyPath}' has no eventToInvoke to raise");
            return;
        }
        eventToInvoke.Raise(sceneObjectToInvokeWith!);
    }
}
