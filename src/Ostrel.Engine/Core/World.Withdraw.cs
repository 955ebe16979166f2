namespace Ostrel.Engine;

/// <summary>
/// Taking an object out of play whole, so that a pool can bring it in again as though it were a
/// new copy: the world it leaves sees what a destruction shows, and the object itself comes out
/// as a copy is before <see cref="Adopt"/>.
/// </summary>
public sealed partial class World
{
    private readonly List<SceneObject> _withdrawals = new(DESTRUCTION_ROOM);

    /// <summary>
    /// Takes <paramref name="obj"/> and everything below it out of the world at the end of this
    /// frame, as <see cref="Destroy(SceneObject)"/> would: from now on it is no longer alive; at the
    /// end of the frame, with the destructions, its components get their disable moments and
    /// leave the per-moment lists, and it leaves its parent (or the top level). But nothing is
    /// destroyed: it comes out detached from any world, with every object and component as one
    /// that never lived, so that a later <see cref="Adopt"/> runs their creation, enable and
    /// first-frame moments again, in the order a new copy gets them. Fields are left as they
    /// are: putting them back is the caller's. False, and nothing done, for an object that is
    /// not live in this world, is already leaving it, or holds physics bodies or colliders
    /// (the simulation keeps those, so they cannot leave whole).
    /// </summary>
    public bool Withdraw(SceneObject obj)
    {
        if (obj.World != this || obj._life.Destroyed || obj._life.DestroyRequested) return false;
        if (obj.GetComponentInChildren<PhysicsBody>(includeInactive: true) != null
            || obj.GetComponentInChildren<CollisionVolume>(includeInactive: true) != null) return false;
        obj._life.RequestDestroy();
        _withdrawals.Add(obj);
        return true;
    }

    /// <summary>Carries out the withdrawals asked for this frame; runs with the destructions.</summary>
    private void ProcessWithdrawals()
    {
        for (int i = 0; i < _withdrawals.Count; i++) WithdrawNow(_withdrawals[i]);
        _withdrawals.Clear();
    }

    private void WithdrawNow(SceneObject obj)
    {
        // Destroyed meanwhile (a reload, or a parent's destruction), or already out with a parent.
        if (obj.World != this || obj._life.Destroyed) return;
        // Disable moments as a destruction gives them, down the tree as activity falls.
        if (obj._life.ActiveInHierarchy) BeforeSubtreeDeactivates(obj, static o => o.World!.ApplyActivity(o, false));
        bool unstarted = false;
        UnregisterTree(obj, ref unstarted);
        if (unstarted) DropPendingStarts(obj.Transform);
        obj.DetachFromParent();
        Forget(obj);
    }

    private void UnregisterTree(SceneObject obj, ref bool unstarted)
    {
        var comps = obj._components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c._life.Created) continue;
            Unregister(c);
            if (!c._life.Started) unstarted = true;
        }
        var children = obj.Transform._children;
        for (int i = 0; i < children.Count; i++) UnregisterTree(children[i].SceneObject, ref unstarted);
    }

    // A created component waiting for its first frame (a disabled one) must not start from its
    // old place in the queue once it is adopted again: it queues anew, as a new copy would.
    private void DropPendingStarts(Transform root)
    {
        int kept = 0;
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            var c = _pendingStart[i];
            if (IsUnder(c.Transform, root)) continue;
            _pendingStart[kept++] = c;
        }
        _pendingStart.RemoveRange(kept, _pendingStart.Count - kept);
    }

    private static bool IsUnder(Transform t, Transform root)
    {
        for (var x = t; x != null; x = x._parent) if (x == root) return true;
        return false;
    }

    // As never lived: no world, no moments run, not listed anywhere.
    private static void Forget(SceneObject obj)
    {
        obj.World = null;
        obj._life = default;
        var comps = obj._components;
        for (int i = 0; i < comps.Count; i++) comps[i]._life = new ComponentLife();
        var children = obj.Transform._children;
        for (int i = 0; i < children.Count; i++) Forget(children[i].SceneObject);
    }
}
