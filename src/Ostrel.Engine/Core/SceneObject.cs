namespace Ostrel.Engine;

/// <summary>
/// A node of the scene: name, tag, layer, an own active flag, a transform with parent and
/// children, and components. An object built outside a world (a loaded template) never runs;
/// it becomes live when a world adopts it or a copy of it.
/// </summary>
public sealed class SceneObject
{
    public const string UNTAGGED = "Untagged";

    internal readonly List<Component> _components = new();
    private bool _activeSelf = true;
    /// <summary>Where the object is in its life; the world moves it.</summary>
    internal ObjectLife _life;

    /// <summary>Creates a detached object: it runs once a world adopts it (see <see cref="World.Adopt"/>).</summary>
    public SceneObject(string name = "Object")
    {
        Name = name;
        Transform = new Transform(this);
    }

    public string Name { get; set; }
    public string Tag { get; set; } = UNTAGGED;

    private int _layer;
    /// <summary>The physics layer, 0 to 31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "A layer is 0 to 31.");
            if (_layer == value) return;
            _layer = value;
            World?.NotifyLayerChanged(this);
        }
    }

    /// <summary>Survives scene reloads (only meaningful on a top-level object).</summary>
    public bool KeepAlive { get; set; }

    public Transform Transform { get; }
    public World? World { get; internal set; }
    public bool IsDestroyed => _life.Destroyed;
    /// <summary>Neither destroyed nor waiting for destruction at the end of this frame.</summary>
    public bool IsAlive => !_life.Destroyed && !_life.DestroyRequested;
    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _life.ActiveInHierarchy;
    public IReadOnlyList<Component> Components => _components;

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        var comps = _components;
        for (int i = 0; i < comps.Count; i++) comps[i].ObjectSwitched(active);
        RefreshActivity();
    }

    /// <summary>Recomputes activity for this subtree and runs the moments of components whose state changed.</summary>
    internal void RefreshActivity() => World?.RefreshActivity(this);

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => (T)AttachComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"'{type.Name}' is not a component type.", nameof(type));
        return AttachComponent((Component)Activator.CreateInstance(type)!);
    }

    /// <summary>Attaches a component built elsewhere (by the loader or the copier); runs its moments if this object is live.</summary>
    public Component AttachComponent(Component component)
    {
        if (component.SceneObject != null) throw new InvalidOperationException("The component already belongs to an object.");
        component.SceneObject = this;
        component.ObjectSwitched(_activeSelf);
        _components.Add(component);
        ComponentsEdited();
        World?.OnComponentsChanged(this);
        if (_life.ActiveInHierarchy) World!.OnComponentActivated(component);
        return component;
    }

    internal void RemoveComponent(Component c)
    {
        if (_components.Remove(c))
        {
            ComponentsEdited();
            World?.OnComponentsChanged(this);
        }
    }

    // The answers GetComponent<T> gave, by kind, until the list of components changes: agents ask
    // for their holders and bodies every frame, and a walk of twenty-odd components tests each
    // one's kind. Made with the first component, so that asking allocates nothing.
    private Type?[]? _foundKinds;
    private Component?[]? _found;
    private int _foundNext;
    private const int FOUND_KINDS = 8;

    /// <summary>The list of components changed: what GetComponent found is forgotten.</summary>
    internal void ComponentsEdited()
    {
        if (_foundKinds == null)
        {
            _foundKinds = new Type?[FOUND_KINDS];
            _found = new Component?[FOUND_KINDS];
            return;
        }
        Array.Clear(_foundKinds);
        Array.Clear(_found!);
        _foundNext = 0;
    }

    public T? GetComponent<T>() where T : class
    {
        var kinds = _foundKinds;
        if (kinds != null)
        {
            var kind = typeof(T);
            for (int i = 0; i < kinds.Length; i++)
            {
                if (!ReferenceEquals(kinds[i], kind)) continue;
                var c = _found![i];
                if (c == null) return null;
                // A destroyed component stays listed until it is taken off: look past it again.
                if (!c._life.Destroyed) return System.Runtime.CompilerServices.Unsafe.As<T>(c);
                break;
            }
        }
        var list = _components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is T t && !list[i]._life.Destroyed)
            {
                Remember(typeof(T), list[i]);
                return t;
            }
        }
        Remember(typeof(T), null);
        return null;
    }

    private void Remember(Type kind, Component? found)
    {
        var kinds = _foundKinds;
        if (kinds == null) return;
        int at = Array.IndexOf(kinds, kind);
        if (at < 0)
        {
            at = _foundNext;
            _foundNext = (_foundNext + 1) % FOUND_KINDS;
        }
        kinds[at] = kind;
        _found![at] = found;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components) if (type.IsInstanceOfType(c) && !c._life.Destroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    /// <summary>Adds every component of kind T on this object to <paramref name="results"/>.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components) if (c is T t && !c._life.Destroyed) results.Add(t);
    }

    public List<T> GetComponents<T>() where T : class
    {
        var l = new List<T>();
        GetComponents(l);
        return l;
    }

    /// <summary>The first T on this object or its ancestors, nearest first.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t != null; t = t._parent)
        {
            if (!includeInactive && !t.SceneObject._life.ActiveInHierarchy && t.SceneObject.World != null) continue;
            var c = t.SceneObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>The first T on this object or its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && World != null && !_life.ActiveInHierarchy) return null;
        var c = GetComponent<T>();
        if (c != null) return c;
        foreach (var child in Transform._children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Adds every T on this object and its descendants, depth first.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && World != null && !_life.ActiveInHierarchy) return;
        GetComponents(results);
        foreach (var child in Transform._children) child.SceneObject.GetComponentsInChildren(results, includeInactive);
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var l = new List<T>();
        GetComponentsInChildren(l, includeInactive);
        return l;
    }

    public void GetComponentsInParent<T>(List<T> results, bool includeInactive = false) where T : class
    {
        for (var t = Transform; t != null; t = t._parent)
        {
            if (!includeInactive && World != null && !t.SceneObject._life.ActiveInHierarchy) continue;
            t.SceneObject.GetComponents(results);
        }
    }

    internal void DetachFromParent()
    {
        Transform.CountWatchersInAncestors(-1);
        if (Transform._parent != null) Transform._parent._children.Remove(Transform);
        else World?.RemoveRoot(this);
        Transform._parent = null;
    }

    /// <summary>The path of child names from the top-level object down to this one.</summary>
    public string HierarchyPath
    {
        get
        {
            var parts = new List<string>();
            for (var t = Transform; t != null; t = t._parent) parts.Add(t.SceneObject.Name);
            parts.Reverse();
            return string.Join("/", parts);
        }
    }

    public override string ToString() => Name;
}
