using Ostrel.Engine;

namespace Ostrel;

/// <summary>
/// Copies of one template, made ahead (as a stage loads) and handed out in place of new copies.
/// A copy comes out detached, exactly as <see cref="ObjectCopier.Copy"/> would give it: every
/// object's name, tag, layer, active flag, parent, place among its siblings and local pose, and
/// every component's enabled flag and fields as the template has them; the caller places it and
/// adopts it into the world, where its components get their creation, enable and first-frame
/// moments as a new copy's do. A copy, or a part of one, leaves play through
/// <see cref="TemplatePools.End"/>, which takes it out of the world whole instead of destroying
/// it. When none is free, one more is made (said once in the log). Only templates whose every
/// component <see cref="CopyReset"/> knows how to put back, and that hold no physics, can be pooled.
/// </summary>
public sealed class TemplatePool
{
    private readonly World _world;
    private readonly TemplatePools _owner;
    // The template's objects in the copier's order (parents first, children in order), the
    // index of each one's parent, and its components in the same walk.
    private readonly SceneObject[] _objects;
    private readonly int[] _parents;
    private readonly int[][] _childrenOf;
    private readonly Component[] _components;
    private readonly List<Copy> _all = new();
    private readonly Stack<Copy> _free = new();
    private readonly List<Copy> _leaving = new();
    private int _wanted;
    private bool _reportedGrowth;

    internal TemplatePool(World world, TemplatePools owner, SceneObject template)
    {
        _world = world;
        _owner = owner;
        Template = template;
        var objects = new List<SceneObject>();
        var parents = new List<int>();
        var components = new List<Component>();
        Walk(template, -1, objects, parents, components);
        _objects = objects.ToArray();
        _parents = parents.ToArray();
        _components = components.ToArray();
        _childrenOf = new int[_objects.Length][];
        for (int i = 0; i < _objects.Length; i++)
        {
            var kids = new List<int>();
            for (int k = i + 1; k < _objects.Length; k++) if (_parents[k] == i) kids.Add(k);
            _childrenOf[i] = kids.ToArray();
        }
    }

    public SceneObject Template { get; }
    /// <summary>Copies made so far, ahead and on demand.</summary>
    public int Made { get; private set; }
    /// <summary>Copies handed out so far.</summary>
    public int Taken { get; private set; }
    /// <summary>Copies made because none was free when one was asked for.</summary>
    public int MadeOnDemand { get; private set; }
    /// <summary>Copies the pool keeps: those free and those in play.</summary>
    public int Count => _all.Count;

    /// <summary>
    /// Why <paramref name="template"/> cannot be pooled (a component no reset is known for, a body
    /// or a collider), or null when it can.
    /// </summary>
    public static string? WhyNotPoolable(SceneObject template)
    {
        var comps = template.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is PhysicsBody or CollisionVolume) return $"'{template.Name}' has a {c.GetType().Name}, which the simulation keeps";
            if (!CopyReset.Knows(c.GetType())) return $"'{template.Name}' has a {c.GetType().Name}, which has no known way back to its template's state";
        }
        var children = template.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var why = WhyNotPoolable(children[i].SceneObject);
            if (why != null) return why;
        }
        return null;
    }

    /// <summary>Asks for <paramref name="count"/> more copies to be kept, made now.</summary>
    internal void Reserve(int count)
    {
        _wanted += count;
        DropLost();
        while (_all.Count < _wanted) _free.Push(Make());
        // Room for every copy to be in play, or on its way back, at once.
        _free.EnsureCapacity(_all.Count);
        _leaving.EnsureCapacity(_all.Count);
    }

    /// <summary>Gives back a reservation (its owner left); copies already made are kept.</summary>
    internal void Release(int count) => _wanted = Math.Max(0, _wanted - count);

    /// <summary>A copy as a new one is: detached, for the caller to place and adopt.</summary>
    public SceneObject Take()
    {
        CollectReturned();
        Copy? copy = null;
        while (_free.Count > 0)
        {
            var c = _free.Pop();
            if (!c.Used || Restore(c)) { copy = c; break; }
            Forget(c);
        }
        if (copy == null)
        {
            if (!_reportedGrowth)
            {
                _reportedGrowth = true;
                _world.Log.Info($"The pool of '{Template.Name}' had no copy free ({_all.Count} in play): making more as needed");
            }
            copy = Make();
            MadeOnDemand++;
        }
        copy.Used = true;
        Taken++;
        return copy.Objects[0];
    }

    /// <summary>The copy leaves play at the end of the frame; false when the world would not take it out whole.</summary>
    internal bool PutBack(SceneObject root, Copy copy)
    {
        if (!_world.Withdraw(root)) return false;
        _leaving.Add(copy);
        return true;
    }

    private Copy Make()
    {
        var root = ObjectCopier.Copy(Template);
        var objects = new SceneObject[_objects.Length];
        var components = new Component[_components.Length];
        int o = 0, c = 0;
        Collect(root, objects, components, ref o, ref c);
        // What the copy's components would make at their first run in play, made with the copy.
        for (int i = 0; i < components.Length; i++) if (components[i] is IReadyAhead ready) ready.GetReady(_world);
        var copy = new Copy(this, objects, components);
        _all.Add(copy);
        _owner.Own(root, copy);
        Made++;
        return copy;
    }

    // Copies out of the world again go back on the free stack.
    private void CollectReturned()
    {
        for (int i = _leaving.Count - 1; i >= 0; i--)
        {
            var c = _leaving[i];
            var root = c.Objects[0];
            if (root.World != null && !root.IsDestroyed) continue;
            _leaving.RemoveAt(i);
            if (root.IsDestroyed) Forget(c);
            else _free.Push(c);
        }
    }

    // Copies destroyed while in play (a scene reload, a destruction from outside) are lost.
    private void DropLost()
    {
        CollectReturned();
        for (int i = _all.Count - 1; i >= 0; i--)
        {
            var c = _all[i];
            if (c.Objects[0].IsDestroyed && !_leaving.Contains(c)) Forget(c);
        }
    }

    private void Forget(Copy c)
    {
        _all.Remove(c);
        _owner.Disown(c.Objects[0]);
    }

    /// <summary>
    /// Puts a used copy back as the template is; false when it no longer has the template's
    /// shape (an object or a component destroyed, or one added, while it was in play).
    /// </summary>
    private bool Restore(Copy copy)
    {
        var objects = copy.Objects;
        for (int i = 0; i < objects.Length; i++) if (objects[i].IsDestroyed) return false;
        // The tree: a part that left on its own (a spent blast) goes back to its place.
        for (int p = 0; p < objects.Length; p++)
        {
            var kids = _childrenOf[p];
            var parent = objects[p].Transform;
            if (SameChildren(parent, objects, kids)) continue;
            for (int k = 0; k < kids.Length; k++) objects[kids[k]].Transform.SetParent(null, keepWorldPose: false);
            for (int k = 0; k < kids.Length; k++) objects[kids[k]].Transform.SetParent(parent, keepWorldPose: false);
            if (!SameChildren(parent, objects, kids)) return false;
        }
        if (objects[0].Transform.Parent != null) return false;
        var comps = copy.Components;
        int at = 0;
        for (int i = 0; i < objects.Length; i++)
        {
            var o = objects[i];
            var t = _objects[i];
            if (o.Components.Count != t.Components.Count) return false;
            for (int k = 0; k < o.Components.Count; k++, at++)
                if (!ReferenceEquals(o.Components[k], comps[at])) return false;
        }
        for (int i = 0; i < objects.Length; i++)
        {
            var o = objects[i];
            var t = _objects[i];
            o.Name = t.Name;
            o.Tag = t.Tag;
            o.Layer = t.Layer;
            o.SetActive(t.ActiveSelf);
            // The same writes the copier makes, so the rotation is normalised the same way.
            o.Transform.LocalPosition = t.Transform.LocalPosition;
            o.Transform.LocalRotation = t.Transform.LocalRotation;
            o.Transform.LocalScale = t.Transform.LocalScale;
        }
        for (int i = 0; i < comps.Length; i++)
        {
            comps[i].Enabled = _components[i].Enabled;
            CopyReset.Reset(comps[i], _components[i]);
        }
        return true;
    }

    private static bool SameChildren(Transform parent, SceneObject[] objects, int[] kids)
    {
        if (parent.ChildCount != kids.Length) return false;
        for (int k = 0; k < kids.Length; k++) if (parent.GetChild(k) != objects[kids[k]].Transform) return false;
        return true;
    }

    private static void Walk(SceneObject o, int parent, List<SceneObject> objects, List<int> parents, List<Component> components)
    {
        int me = objects.Count;
        objects.Add(o);
        parents.Add(parent);
        for (int i = 0; i < o.Components.Count; i++) components.Add(o.Components[i]);
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) Walk(children[i].SceneObject, me, objects, parents, components);
    }

    private static void Collect(SceneObject o, SceneObject[] objects, Component[] components, ref int oi, ref int ci)
    {
        objects[oi++] = o;
        for (int i = 0; i < o.Components.Count; i++) components[ci++] = o.Components[i];
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i].SceneObject, objects, components, ref oi, ref ci);
    }

    /// <summary>One copy: its objects and components in the template's order.</summary>
    internal sealed class Copy
    {
        public Copy(TemplatePool pool, SceneObject[] objects, Component[] components)
        {
            Pool = pool;
            Objects = objects;
            Components = components;
        }

        public TemplatePool Pool { get; }
        public SceneObject[] Objects { get; }
        public Component[] Components { get; }
        /// <summary>Handed out at least once: its fields may differ from the template's.</summary>
        public bool Used { get; set; }
    }
}
