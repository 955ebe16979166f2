using Ostrel.Engine;

namespace Ostrel;

/// <summary>
/// Switches every body of a character model between physical and kinematic (a ragdoll's limbs
/// going limp), optionally making their colliders triggers while kinematic, and moves the model
/// to another physics layer. The bodies are collected at the first switch, from the objects
/// active then, and never again. Designers wire the operations to events.
/// </summary>
public class RagdollRigidbodyHelper : Component, IContentValidation
{
    /// <summary>Root of the character model whose bodies are switched.</summary>
    public SceneObject? rootObject;
    /// <summary>Also make each body's collider a trigger while inactive, and solid again when active.</summary>
    public bool setCollidersToTriggerOnInactive;
    /// <summary>Make the bodies kinematic before the first frame.</summary>
    public bool setBodiesInactiveOnStart;
    [NonSerialized] public PhysicsBody[]? modelBodies;

    private bool _isActive = true;
    private bool _reportedNoRoot;

    public bool isActive => _isActive;

    protected override void BeforeFirstFrame()
    {
        if (setBodiesInactiveOnStart) SetModelBodiesActive(false);
        // The limbs' solid shapes are made now, so that going limp allocates nothing.
        if (setCollidersToTriggerOnInactive && modelBodies != null)
            for (int i = 0; i < modelBodies.Length; i++) modelBodies[i].PrepareSolidShapes();
    }

    /// <summary>Makes the model's bodies physical (true) or kinematic (false).</summary>
    public void SetModelBodiesActive(bool value)
    {
        if (!CollectBodies()) return;
        if (_isActive == value) return;
        _isActive = value;
        var bodies = modelBodies!;
        for (int i = 0; i < bodies.Length; i++)
        {
            var body = bodies[i];
            body.isKinematic = !value;
            if (!setCollidersToTriggerOnInactive) continue;
            var collider = body.SceneObject.GetComponent<CollisionVolume>();
            if (collider != null) collider.isTrigger = !value;
        }
    }

    /// <summary>Puts the model root and everything below it, inactive objects too, on <paramref name="layer"/>.</summary>
    public void SetModelBodiesToLayer(int layer)
    {
        if (!HasRoot()) return;
        SetLayer(rootObject!.Transform, layer);
    }

    private static void SetLayer(Transform t, int layer)
    {
        t.SceneObject.Layer = layer;
        for (int i = 0; i < t.ChildCount; i++) SetLayer(t.GetChild(i), layer);
    }

    private bool CollectBodies()
    {
        if (modelBodies != null) return true;
        if (!HasRoot()) return false;
        var found = new List<PhysicsBody>();
        Collect(rootObject!.Transform, found);
        modelBodies = found.ToArray();
        return true;
    }

    // Hierarchy order, active objects only: a body on an inactive object, or below one, is left out.
    private static void Collect(Transform t, List<PhysicsBody> into)
    {
        var o = t.SceneObject;
        if (!o.ActiveInHierarchy) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is PhysicsBody b) into.Add(b);
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i), into);
    }

    private bool HasRoot()
    {
        if (rootObject != null) return true;
        if (!_reportedNoRoot)
        {
            _reportedNoRoot = true;
            Log.Error($"RagdollRigidbodyHelper on '{SceneObject.HierarchyPath}' has no rootObject: it switches nothing");
        }
        return false;
    }

    public void ValidateContent(List<string> problems)
    {
        if (rootObject == null) problems.Add("rootObject is not set: it names the character model whose bodies are switched");
    }
}
