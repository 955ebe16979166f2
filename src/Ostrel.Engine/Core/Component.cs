namespace Ostrel.Engine;

/// <summary>
/// Behaviour attached to a scene object. The world calls the protected moments below; a
/// component overrides only those it needs, and the world calls per-frame and per-physics-step
/// moments only on components whose class overrides them.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    private bool _objectActiveSelf = true;
    /// <summary>Where the component is in its life; the world moves it.</summary>
    internal ComponentLife _life = new();

    public SceneObject SceneObject { get; internal set; } = null!;
    public Transform Transform => SceneObject.Transform;
    public World World => SceneObject.World ?? throw new InvalidOperationException($"'{SceneObject.Name}' is not in a world.");
    public string Name => SceneObject.Name;
    public string Tag => SceneObject.Tag;
    public bool IsDestroyed => _life.Destroyed;
    public bool IsAlive => !_life.Destroyed && !_life.DestroyRequested && SceneObject.IsAlive;

    /// <summary>Shortcuts to the world's clock, log and random source.</summary>
    protected Clock Clock => World.Clock;
    protected Log Log => World.Log;
    protected RandomSource Random => World.Random;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            SceneObject?.World?.RefreshEnabledState(this);
        }
    }

    /// <summary>
    /// Set, the world leaves the component out of its each-frame, after-frame and physics-step
    /// moments until it is cleared again: for a component with nothing to do there for a while
    /// (a flash that is not showing, a bar that is hidden), which clears it itself as soon as it
    /// has work. It takes up its old place in each moment's order, so the steps come in the order
    /// they would have come in had it never rested; cleared during a moment's walk, it is called
    /// in that walk if its place is still ahead. Other moments are not affected.
    /// </summary>
    protected internal bool Resting
    {
        get => _life.Resting;
        set
        {
            if (_life.Resting != value) World.SetResting(this, value);
        }
    }

    /// <summary>
    /// Its object's own active flag (<see cref="SceneObject.ActiveSelf"/>), kept here as well, so
    /// that code stepping through many components (a state's behaviours) need not visit each
    /// one's object to read it.
    /// </summary>
    public bool ObjectActiveSelf => _objectActiveSelf;

    internal void ObjectSwitched(bool activeSelf) => _objectActiveSelf = activeSelf;

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !_life.Destroyed && SceneObject != null && SceneObject._life.ActiveInHierarchy;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public bool CompareTag(string tag) => SceneObject.Tag == tag;

    // ---- moments ----

    /// <summary>Once, when the object is first active in the hierarchy.</summary>
    protected internal virtual void OnCreate() { }
    /// <summary>Each time the component becomes enabled on an active object.</summary>
    protected internal virtual void OnEnabled() { }
    /// <summary>Each time the component stops being enabled on an active object, and before destruction.</summary>
    protected internal virtual void OnDisabled() { }
    /// <summary>Once, just before the component's first frame step, if it is enabled then.</summary>
    protected internal virtual void BeforeFirstFrame() { }
    /// <summary>Each frame.</summary>
    protected internal virtual void EachFrame() { }
    /// <summary>Each frame, after every component's frame step.</summary>
    protected internal virtual void AfterFrame() { }
    /// <summary>Each physics step, before the simulation advances.</summary>
    protected internal virtual void EachPhysicsStep() { }
    protected internal virtual void OnTriggerEntered(CollisionVolume other) { }
    protected internal virtual void OnTriggerStayed(CollisionVolume other) { }
    protected internal virtual void OnTriggerLeft(CollisionVolume other) { }
    protected internal virtual void OnCollisionBegan(ContactInfo contact) { }
    protected internal virtual void OnCollisionContinued(ContactInfo contact) { }
    protected internal virtual void OnCollisionEnded(ContactInfo contact) { }
    protected internal virtual void OnParticleHit(SceneObject other) { }
    /// <summary>At the end of the frame in which destruction was asked for (only if created).</summary>
    protected internal virtual void OnDestroyed() { }

    public override string ToString() => $"{SceneObject?.Name}({GetType().Name})";
}
