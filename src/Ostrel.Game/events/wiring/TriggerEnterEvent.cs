using Ostrel.Engine;

namespace Ostrel;

/// <summary>
/// Reports an object entering this trigger volume when its tag is listed and it is not
/// excluded; with <see cref="oneShot"/> it then switches its own object off (switching it on
/// again re-arms it).
/// </summary>
public class TriggerEnterEvent : Component
{
    /// <summary>The event carries the entering collider's object.</summary>
    public class TriggerEvent : InvokableEvent<SceneObject> { }

    /// <summary>Tags to react to; empty reacts to nothing.</summary>
    public string[] tagsToReactTo = [];
    public SceneObject[] sceneObjectsToExclude = [];
    public bool oneShot;
    public TriggerEvent onTriggerEnter = new();

    protected override void OnTriggerEntered(CollisionVolume other)
    {
        bool listed = false;
        string tag = other.Tag;
        for (int i = 0; i < tagsToReactTo.Length; i++)
        {
            if (string.Equals(tagsToReactTo[i], tag, StringComparison.Ordinal)) { listed = true; break; }
        }
        if (!listed) return;
        var entering = other.SceneObject;
        for (int i = 0; i < sceneObjectsToExclude.Length; i++)
            if (ReferenceEquals(sceneObjectsToExclude[i], entering)) return;

        onTriggerEnter.Invoke(entering);
        if (oneShot) SceneObject.SetActive(false);
    }
}
