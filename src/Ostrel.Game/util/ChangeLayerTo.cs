using Ostrel.Engine;

namespace Ostrel;

/// <summary>Moves its object and everything below it to layer <see cref="layerIndex"/>, except the excluded objects and what lies below them.</summary>
public class ChangeLayerTo : Component
{
    public int layerIndex;
    public SceneObject[] objectsToExclude = Array.Empty<SceneObject>();

    public void DoChange() => DoChange(Transform);

    // Children before their parent.
    private void DoChange(Transform current)
    {
        if (Array.IndexOf(objectsToExclude, current.SceneObject) >= 0) return;
        for (int i = 0; i < current.ChildCount; i++) DoChange(current.GetChild(i));
        current.SceneObject.Layer = layerIndex;
    }
}
