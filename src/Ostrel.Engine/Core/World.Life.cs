namespace Ostrel.Engine;

/// <summary>
/// The world moves every object and component through its life (<see cref="ObjectLife"/>,
/// <see cref="ComponentLife"/>): activity here, creation, enabling, starting and destruction in
/// World.cs. No other class writes a life.
/// </summary>
public sealed partial class World
{
    /// <summary>Marks a detached object (one taken out of a file being authored) as destroyed; it never lived in a world.</summary>
    internal static void Discard(SceneObject detached) => detached._life.Destroy();

    /// <summary>Recomputes activity for <paramref name="obj"/>'s subtree and runs the moments of components whose state changed.</summary>
    internal void RefreshActivity(SceneObject obj)
    {
        var parent = obj.Transform._parent;
        bool parentActive = parent == null || parent.SceneObject._life.ActiveInHierarchy;
        bool now = obj.ActiveSelf && parentActive && !obj._life.Destroyed;
        if (now == obj._life.ActiveInHierarchy) return;
        if (!now) BeforeSubtreeDeactivates(obj, static o => o.World!.ApplyActivity(o, false));
        else ApplyActivity(obj, now);
    }

    private void ApplyActivity(SceneObject obj, bool now)
    {
        bool wasActive = obj._life.ActiveInHierarchy;
        obj._life.Activate(now);
        if (now && !wasActive) OnObjectActivated(obj);
        else if (!now && wasActive) OnObjectDeactivated(obj);
        var children = obj.Transform._children;
        for (int i = 0; i < children.Count; i++) RefreshActivity(children[i].SceneObject);
    }
}
