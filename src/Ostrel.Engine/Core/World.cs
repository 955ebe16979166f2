using System.Collections.Concurrent;
using System.Reflection;

namespace Ostrel.Engine;

/// <summary>
/// The running game: the live scene objects, the clock, the log, the random source, the engine
/// systems, and the frame loop that calls every component at its moments. Each world is
/// independent, so tests build as many as they like side by side.
/// </summary>
public sealed partial class World : IDisposable
{
    private readonly List<SceneObject> _roots = new();
    private readonly List<Component> _pendingStart = new();
    // The components each per-frame moment calls: started and enabled ones only, in the order of
    // registration (see MomentList), so a walk never visits the many that wait switched off.
    private readonly MomentList _frameList = new();
    private readonly MomentList _afterList = new();
    private readonly MomentList _physicsList = new();
    private int _nextOrder;
    private readonly List<EngineSystem> _systems = new();
    // Room made up front: the first body to fall in a fight must not grow these.
    private readonly List<SceneObject> _destroyObjects = new(DESTRUCTION_ROOM);
    private readonly List<Component> _destroyComponents = new(DESTRUCTION_ROOM);
    private readonly List<(SceneObject Obj, double Time)> _delayedDestroy = new(DESTRUCTION_ROOM);
    private const int DESTRUCTION_ROOM = 64;
    private bool _reloadRequested;

    public World(int seed = 1)
    {
        Random = new RandomSource(seed);
        // The engine's systems, made here in the order the frame needs them, so that nothing
        // depends on which code touched which system first. Their hooks run in this order:
        //   1. physics: each physics step simulates, then tells triggers and collisions;
        //   2. UI: just before the frame steps, the input module turns input into pointer events;
        //   3. tweens: then, still before the frame steps, every playing tween advances;
        //   4. navigation: queries only (meshes, paths, walkers near each other), no hooks yet.
        // Systems the game adds (AddSystem) come after these, in the order they are added.
        Physics = AddSystem(new PhysicsWorld(this));
        Ui = AddSystem(new UiSystem(this));
        Tweens = AddSystem(new TweenSystem(this));
        Navigation = AddSystem(new NavigationSystem(this));
    }

    public Clock Clock { get; } = new();
    public Log Log { get; } = new();
    public RandomSource Random { get; }

    /// <summary>The persistent data directory (writable, survives restarts).</summary>
    public string DataDirectory { get; set; } = DataDirectories.Default();

    /// <summary>Whether this is a development build (developer tools and checks are on).</summary>
    public bool IsDevelopmentBuild { get; set; } =
#if DEBUG
        true;
#else
        false;
#endif

    /// <summary>Builds the main scene into the world; called by <see cref="ReloadScene"/>.</summary>
    public Action<World>? MainSceneBuilder { get; set; }

    public IReadOnlyList<SceneObject> RootObjects => _roots;

    // ---- systems ----

    /// <summary>
    /// The systems whose hooks take part in each frame, in the order they run: the engine's
    /// own (<see cref="Physics"/>, <see cref="Ui"/>, <see cref="Tweens"/>, <see cref="Navigation"/>, made with the
    /// world), then those added with <see cref="AddSystem{T}"/>, in the order they were added.
    /// </summary>
    public IReadOnlyList<EngineSystem> Systems => _systems;

    /// <summary>Adds a system of the game's own; its hooks run after those of the systems already there.</summary>
    public T AddSystem<T>(T system) where T : EngineSystem
    {
        if (system.World != this) throw new ArgumentException("The system belongs to another world.", nameof(system));
        _systems.Add(system);
        return system;
    }

    public T? GetSystem<T>() where T : EngineSystem
    {
        foreach (var s in _systems) if (s is T t) return t;
        return null;
    }

    // ---- objects ----

    /// <summary>Creates a live, active object at the top level or under <paramref name="parent"/>.</summary>
    public SceneObject CreateObject(string name = "Object", Transform? parent = null)
    {
        var obj = new SceneObject(name);
        if (parent != null)
        {
            obj.Transform._parent = parent;
            parent._children.Add(obj.Transform);
        }
        Adopt(obj);
        return obj;
    }

    /// <summary>
    /// Makes a detached tree live in this world: objects active in the hierarchy get their
    /// components' creation and enable moments, parents before children.
    /// </summary>
    public void Adopt(SceneObject root)
    {
        if (root.World != null) throw new InvalidOperationException($"'{root.Name}' already belongs to a world.");
        SetWorld(root);
        if (root.Transform._parent == null) _roots.Add(root);
        root.RefreshActivity();
        Physics.PrepareBodies(root);
    }

    private void SetWorld(SceneObject obj)
    {
        obj.World = this;
        foreach (var c in obj.Transform._children) SetWorld(c.SceneObject);
    }

    internal void AddRoot(SceneObject obj) { if (!_roots.Contains(obj)) _roots.Add(obj); }
    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);
    internal int RootIndexOf(SceneObject obj) => _roots.IndexOf(obj);

    /// <summary>
    /// A deep copy of <paramref name="template"/> (live or detached) whose references into the
    /// template point into the copy, made live under <paramref name="parent"/>.
    /// </summary>
    public SceneObject Instantiate(SceneObject template, Transform? parent = null) =>
        Instantiate(template, null, null, parent);

    public SceneObject Instantiate(SceneObject template, Vec3? position, Quat? rotation, Transform? parent = null)
    {
        var copy = ObjectCopier.Copy(template);
        if (parent != null)
        {
            copy.Transform._parent = parent;
            parent._children.Add(copy.Transform);
        }
        if (position.HasValue) copy.Transform.Position = position.Value;
        if (rotation.HasValue) copy.Transform.Rotation = rotation.Value;
        Adopt(copy);
        return copy;
    }

    /// <summary>Destroys the object and its subtree at the end of this frame.</summary>
    public void Destroy(SceneObject obj)
    {
        if (obj._life.Destroyed || obj._life.DestroyRequested) return;
        obj._life.RequestDestroy();
        _destroyObjects.Add(obj);
    }

    /// <summary>Destroys the object after <paramref name="delay"/> seconds of game time.</summary>
    public void Destroy(SceneObject obj, float delay)
    {
        if (delay <= 0f) { Destroy(obj); return; }
        _delayedDestroy.Add((obj, Clock.Time + delay));
    }

    /// <summary>Removes the component at the end of this frame.</summary>
    public void Destroy(Component component)
    {
        if (component._life.Destroyed || component._life.DestroyRequested) return;
        component._life.RequestDestroy();
        _destroyComponents.Add(component);
    }

    /// <summary>Destroys at once, outside the frame order (scene reloads, tools).</summary>
    public void DestroyImmediate(SceneObject obj)
    {
        if (obj._life.Destroyed) return;
        if (obj.World == this)
        {
            // Disable moments first (children before parents as activity falls), then destruction.
            obj._life.Destroy();
            obj.RefreshActivity();
            RunDestroyed(obj);
            obj.DetachFromParent();
        }
        MarkDestroyed(obj);
    }

    private void RunDestroyed(SceneObject obj)
    {
        foreach (var child in obj.Transform._children) RunDestroyed(child.SceneObject);
        foreach (var c in obj._components)
        {
            if (c._life.Destroyed) continue;
            c._life.Destroy();
            Unregister(c);
            if (c._life.Created) c.OnDestroyed();
        }
    }

    private static void MarkDestroyed(SceneObject obj)
    {
        obj._life.Destroy();
        foreach (var c in obj._components) c._life.Destroy();
        foreach (var child in obj.Transform._children) MarkDestroyed(child.SceneObject);
    }

    public void DestroyImmediate(Component c)
    {
        if (c._life.Destroyed) return;
        if (c._life.Enabled) { bool was = c._life.Running; c._life.Disable(); if (was) LeaveMoments(c); c.OnDisabled(); Unlist(c); }
        c._life.Destroy();
        Unregister(c);
        if (c._life.Created) c.OnDestroyed();
        c.SceneObject.RemoveComponent(c);
    }

    /// <summary>Destroys every object not kept alive and builds the main scene again, at the end of this frame.</summary>
    public void ReloadScene() => _reloadRequested = true;

    /// <summary>Carries out a reload now.</summary>
    public void ReloadSceneNow()
    {
        _reloadRequested = false;
        for (int i = _roots.Count - 1; i >= 0; i--)
        {
            if (i >= _roots.Count) continue;
            var r = _roots[i];
            if (!r.KeepAlive) DestroyImmediate(r);
        }
        _delayedDestroy.Clear();
        MainSceneBuilder?.Invoke(this);
        NativeHeap.GiveBack();
    }

    // ---- look-up ----

    /// <summary>The first T on an active object anywhere in the scene, in hierarchy order.</summary>
    public T? FindFirst<T>() where T : class
    {
        foreach (var r in _roots)
        {
            var c = r.GetComponentInChildren<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Every T on active objects (or all objects) in the scene.</summary>
    public void FindAll<T>(List<T> results, bool includeInactive = false) where T : class
    {
        foreach (var r in _roots) r.GetComponentsInChildren(results, includeInactive);
    }

    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var l = new List<T>();
        FindAll(l, includeInactive);
        return l;
    }

    /// <summary>The first active object with the tag, or null.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        foreach (var r in _roots)
        {
            var o = FindWithTag(r, tag);
            if (o != null) return o;
        }
        return null;
    }

    private static SceneObject? FindWithTag(SceneObject o, string tag)
    {
        if (!o._life.ActiveInHierarchy) return null;
        if (o.Tag == tag) return o;
        foreach (var c in o.Transform._children)
        {
            var f = FindWithTag(c.SceneObject, tag);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>Adds every active object with the tag to <paramref name="results"/>.</summary>
    public void FindAllWithTag(string tag, List<SceneObject> results)
    {
        foreach (var r in _roots) CollectWithTag(r, tag, results);
    }

    private static void CollectWithTag(SceneObject o, string tag, List<SceneObject> results)
    {
        if (!o._life.ActiveInHierarchy) return;
        if (o.Tag == tag) results.Add(o);
        foreach (var c in o.Transform._children) CollectWithTag(c.SceneObject, tag, results);
    }

    /// <summary>The top-level object with the name, or null.</summary>
    public SceneObject? FindRoot(string name)
    {
        foreach (var r in _roots) if (r.Name == name) return r;
        return null;
    }

    // ---- the frame ----

    /// <summary>Runs one frame of <paramref name="unscaledDeltaTime"/> real seconds.</summary>
    public void Step(float unscaledDeltaTime)
    {
        var clock = Clock;
        clock.FrameCount++;
        clock.AdvanceUnscaled(unscaledDeltaTime);
        float dt = MathF.Min(unscaledDeltaTime * clock.TimeScale, clock.MaximumDeltaTime);

        for (int i = 0; i < _systems.Count; i++) { long b = WatchFrom(); _systems[i].BeginFrame(); Watched(_systems[i], "BeginFrame", b); }

        // Physics steps catch the game clock up in fixed steps.
        RunStarts();
        float step = clock.FixedDeltaTime;
        if (step > 0f)
        {
            while (clock.PhysicsStepDue(step, dt))
            {
                clock.AdvanceFixed(step);
                clock.InPhysicsStep = true;
                clock.DeltaTime = step;
                RunList(_physicsList, Moment.Physics);
                for (int i = 0; i < _systems.Count; i++) { long b = WatchFrom(); _systems[i].PhysicsStep(step); Watched(_systems[i], "PhysicsStep", b); }
                clock.InPhysicsStep = false;
                RunStarts();
            }
        }
        else clock.KeepPhysicsWithFrames();

        clock.AdvanceFrame(dt);
        clock.DeltaTime = dt;

        RunStarts();
        for (int i = 0; i < _systems.Count; i++) { long b = WatchFrom(); _systems[i].BeforeFrameSteps(); Watched(_systems[i], "BeforeFrameSteps", b); }
        RunList(_frameList, Moment.Frame);
        RunList(_afterList, Moment.After);

        long destroying = WatchFrom();
        ProcessDestruction();
        Watched(this, "destruction", destroying);
        for (int i = 0; i < _systems.Count; i++) { long b = WatchFrom(); _systems[i].EndFrame(); Watched(_systems[i], "EndFrame", b); }
        if (_reloadRequested) ReloadSceneNow();
    }

    private enum Moment { Frame, After, Physics }

    private void RunList(MomentList list, Moment moment)
    {
        // Components started or enabled meanwhile join at their place in the order, and are called
        // in this walk if that place is still ahead; those stopped meanwhile leave it at once.
        list.BeginWalk();
        if (_allocationWatch == null)
        {
            // Play: straight calls, nothing else per component.
            switch (moment)
            {
                case Moment.Frame: for (var c = list.Next(); c != null; c = list.Next()) c.EachFrame(); break;
                case Moment.After: for (var c = list.Next(); c != null; c = list.Next()) c.AfterFrame(); break;
                default: for (var c = list.Next(); c != null; c = list.Next()) c.EachPhysicsStep(); break;
            }
            return;
        }
        for (var c = list.Next(); c != null; c = list.Next())
        {
            long b = WatchFrom();
            switch (moment)
            {
                case Moment.Frame: c.EachFrame(); break;
                case Moment.After: c.AfterFrame(); break;
                default: c.EachPhysicsStep(); break;
            }
            Watched(c, MomentName(moment), b);
        }
    }

    private void RunStarts()
    {
        // Only a component registered or enabled since the last walk can start: the rest of the
        // list waits disabled, and crowds keep thousands of those (limbs, blades, spare states).
        if (!_startsDue) return;
        _startsDue = false;
        if (_pendingStart.Count == 0) return;
        int kept = 0;
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            var c = _pendingStart[i];
            if (c._life.Destroyed || c._life.Started) continue;
            if (!c._life.Enabled) { _pendingStart[kept++] = c; continue; }
            c._life.Start();
            if (c._life.Running) JoinMoments(c);
            long b = WatchFrom();
            c.BeforeFirstFrame();
            Watched(c, "BeforeFirstFrame", b);
        }
        // Components that started others may have appended; they sit beyond i and were handled.
        _pendingStart.RemoveRange(kept, _pendingStart.Count - kept);
    }

    private void ProcessDestruction()
    {
        double now = Clock.Time + Clock.SAME_MOMENT;
        for (int i = _delayedDestroy.Count - 1; i >= 0; i--)
        {
            if (_delayedDestroy[i].Time <= now)
            {
                var o = _delayedDestroy[i].Obj;
                _delayedDestroy.RemoveAt(i);
                Destroy(o);
            }
        }
        // Destruction moments may ask for more destruction; handle those in the same frame.
        for (int i = 0; i < _destroyComponents.Count; i++)
        {
            var c = _destroyComponents[i];
            if (!c._life.Destroyed) DestroyImmediate(c);
        }
        _destroyComponents.Clear();
        for (int i = 0; i < _destroyObjects.Count; i++) DestroyImmediate(_destroyObjects[i]);
        _destroyObjects.Clear();
        ProcessWithdrawals();
    }

    // ---- lifecycle bookkeeping ----

    internal void OnObjectActivated(SceneObject obj)
    {
        var comps = obj._components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (!obj._life.ActiveInHierarchy) break; // a creation moment deactivated the object
            OnComponentActivated(comps[i]);
        }
    }

    internal void OnComponentActivated(Component c)
    {
        if (c._life.Destroyed) return;
        if (!c._life.Created)
        {
            c._life.Create();
            Register(c);
            c.OnCreate();
        }
        RefreshEnabledState(c);
    }

    internal void OnObjectDeactivated(SceneObject obj)
    {
        var comps = obj._components;
        for (int i = 0; i < comps.Count; i++) RefreshEnabledState(comps[i]);
        for (int i = 0; i < _systems.Count; i++) _systems[i].ObjectDeactivated(obj);
    }

    internal void NotifyLayerChanged(SceneObject obj)
    {
        for (int i = 0; i < _systems.Count; i++) _systems[i].LayerChanged(obj);
    }

    internal void RefreshEnabledState(Component c)
    {
        if (!c._life.Created)
        {
            if (c.SceneObject._life.ActiveInHierarchy && !c._life.Destroyed) OnComponentActivated(c);
            return;
        }
        bool should = c.Enabled && c.SceneObject._life.ActiveInHierarchy && !c._life.Destroyed;
        if (should == c._life.Enabled) return;
        if (should)
        {
            c._life.Enable();
            _startsDue = true;
            if (c._life.Running) JoinMoments(c);
        }
        else
        {
            bool was = c._life.Running;
            c._life.Disable();
            if (was) LeaveMoments(c);
        }
        if (should)
        {
            if (c is Drawable d) Renderables.Add(d);
            long b = WatchFrom();
            c.OnEnabled();
            Watched(c, "OnEnabled", b);
        }
        else
        {
            long b = WatchFrom();
            c.OnDisabled();
            Watched(c, "OnDisabled", b);
            Unlist(c);
        }
    }

    private void Unlist(Component c)
    {
        if (c is Drawable d) Renderables.Remove(d);
    }

    private void Register(Component c)
    {
        var kinds = MomentInfo.For(c.GetType()).Kinds;
        c._life.Register(_nextOrder++, kinds);
        if ((kinds & MomentKinds.Frame) != 0) _frameList.Registered();
        if ((kinds & MomentKinds.After) != 0) _afterList.Registered();
        if ((kinds & MomentKinds.Physics) != 0) _physicsList.Registered();
        _pendingStart.Add(c);
        _startsDue = true;
    }

    private bool _startsDue;

    private void Unregister(Component c)
    {
        if (c._life.Order < 0) return; // never created, so never registered
        LeaveMoments(c);
        var kinds = c._life.Moments;
        if ((kinds & MomentKinds.Frame) != 0) _frameList.Unregistered();
        if ((kinds & MomentKinds.After) != 0) _afterList.Unregistered();
        if ((kinds & MomentKinds.Physics) != 0) _physicsList.Unregistered();
    }

    /// <summary>Leaves the component out of its per-frame moments, or takes it back into them at its place.</summary>
    internal static void SetResting(Component c, bool resting)
    {
        bool was = c._life.Running;
        c._life.Rest(resting);
        if (c.SceneObject?.World is not { } world) return;
        bool now = c._life.Running;
        if (was && !now) world.LeaveMoments(c);
        else if (now && !was) world.JoinMoments(c);
    }

    /// <summary>The component has just become started, enabled and not resting: the moments its class has call it from now on.</summary>
    private void JoinMoments(Component c)
    {
        var kinds = c._life.Moments;
        if (kinds == MomentKinds.None) return;
        if ((kinds & MomentKinds.Frame) != 0) _frameList.Add(c);
        if ((kinds & MomentKinds.After) != 0) _afterList.Add(c);
        if ((kinds & MomentKinds.Physics) != 0) _physicsList.Add(c);
    }

    /// <summary>The component is no longer started, enabled and not resting (a component not listed is left as it is).</summary>
    private void LeaveMoments(Component c)
    {
        var kinds = c._life.Moments;
        if (kinds == MomentKinds.None) return;
        if ((kinds & MomentKinds.Frame) != 0) _frameList.Remove(c);
        if ((kinds & MomentKinds.After) != 0) _afterList.Remove(c);
        if ((kinds & MomentKinds.Physics) != 0) _physicsList.Remove(c);
    }

    public void Dispose()
    {
        foreach (var s in _systems) s.Shutdown();
        Log.Dispose();
    }

    /// <summary>Which moments a component class overrides, found once per class.</summary>
    private sealed class MomentInfo
    {
        private static readonly ConcurrentDictionary<Type, MomentInfo> s_cache = new();
        public MomentKinds Kinds;

        public static MomentInfo For(Type t) => s_cache.GetOrAdd(t, static type => new MomentInfo
        {
            Kinds = (Overrides(type, nameof(Component.EachFrame)) ? MomentKinds.Frame : MomentKinds.None)
                | (Overrides(type, nameof(Component.AfterFrame)) ? MomentKinds.After : MomentKinds.None)
                | (Overrides(type, nameof(Component.EachPhysicsStep)) ? MomentKinds.Physics : MomentKinds.None),
        });

        private static bool Overrides(Type type, string name)
        {
            var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            return m != null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
        }
    }
}
