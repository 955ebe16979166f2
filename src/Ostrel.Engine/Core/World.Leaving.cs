namespace Ostrel.Engine;

public sealed partial class World
{
    private bool _leavingSubtree;

    /// <summary>
    /// Called as <paramref name="root"/> goes inactive (switched off or destroyed), before any
    /// component under it is disabled: every collider of the subtree ends its trigger overlaps and
    /// contacts first, so that each listener, on either side and in whatever order the object
    /// lists its components, still hears the leave moments while it is enabled.
    /// </summary>
    internal void BeforeSubtreeDeactivates(SceneObject root, Action<SceneObject> deactivate)
    {
        if (_leavingSubtree)
        {
            deactivate(root);
            return;
        }
        _leavingSubtree = true;
        try
        {
            EndContactsUnder(root);
            deactivate(root);
        }
        finally
        {
            _leavingSubtree = false;
        }
    }

    private void EndContactsUnder(SceneObject obj)
    {
        if (!obj._life.ActiveInHierarchy) return;
        var comps = obj._components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is CollisionVolume v && v._life.Enabled) Physics.EndContactsOf(v);
        var children = obj.Transform._children;
        for (int i = 0; i < children.Count; i++) EndContactsUnder(children[i].SceneObject);
    }
}
