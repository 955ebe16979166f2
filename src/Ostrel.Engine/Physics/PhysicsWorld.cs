using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;

namespace Ostrel.Engine;

/// <summary>
/// The rigid-body physics of a world (reached as <c>world.Physics</c>). Each physics step, after the
/// components' physics-step moments, it takes the bodies' poses from their transforms, simulates,
/// writes the dynamic bodies' poses back, and then tells the components what touched:
/// <list type="bullet">
/// <item>trigger enter, then stay once per step for as long as the colliders overlap (the entering
/// step included), then leave on the first step they no longer do, or at once when either
/// collider is disabled, deactivated or destroyed;</item>
/// <item>collision begin, continue (each step in contact, the first included) and end, the same
/// way, for pairs of solid colliders.</item>
/// </list>
/// Triggers never make contacts. A trigger notices solid colliders and other triggers alike, static
/// or moving, but never the colliders of its own body or its own object. Both sides hear of each
/// pair, through every enabled component on the collider's object and on its body's object. Pairs
/// are tracked only where some component on either side overrides the moments concerned, so a
/// listener added while colliders already overlap hears an enter at the next step. A handler may
/// switch off or destroy objects: the leaves and ends that follow are told in the same round. The
/// layer matrix (<see cref="Layers"/>) filters contacts and trigger overlaps; layer masks filter
/// ray casts and sphere overlaps. The simulation runs on the calling thread only and walks
/// contacts in a fixed order, so a run repeats exactly.
/// </summary>
public sealed partial class PhysicsWorld : EngineSystem
{
    private readonly JWorld _sim;
    private readonly List<BodySlot> _bodySlots = new();      // bodies of PhysicsBody components, parents before children
    private readonly List<BodySlot> _staticSlots = new();    // colliders' own static bodies
    private readonly List<CollisionVolume> _volumes = new(); // every registered collider
    private readonly List<CollisionVolume> _pendingVolumes = new();
    private readonly List<BodySlot> _dirtySlots = new();
    private readonly List<LimbJoint> _joints = new();
    private readonly Dictionary<ulong, RigidBodyShape> _shapesById = new();
    private readonly List<CollisionVolume> _volumeScratch = new();
    // Room for a blast's worth of shapes: the first wide query of a fight must not grow it.
    private readonly List<IDynamicTreeProxy> _proxyScratch = new(256);
    private int _nextVolumeId = 1;
    private int _stepIndex;
    private bool _filterChanged;
    private readonly Func<IDynamicTreeProxy, IDynamicTreeProxy, bool> _treeFilter;
    private bool _stepping;

    internal PhysicsWorld(World world) : base(world)
    {
        _sim = new JWorld();
        // The broad phase keeps its pairs in a set whose slot order follows the runtime's
        // per-process hash seed; the deterministic mode sorts contacts before solving, so a run
        // gives the same result in every process, not only twice in one.
        _sim.SolveMode = Jitter2.SolveMode.Deterministic;
        // Pairs are filtered once, when their boxes first overlap; changes that alter the verdict
        // (layers, the matrix, joints, detect-collisions) hand the tree its filter again, which
        // re-sorts every pair. Colliders whose shapes are rebuilt are filtered anew anyway.
        _treeFilter = TreeFilter;
        _sim.DynamicTree.Filter = _treeFilter;
        _sim.Gravity = new JVector(0f, -9.81f, 0f);
        Layers = new PhysicsLayers();
        Layers.MatrixChanged += () => _filterChanged = true;
    }

    /// <summary>The simulation itself, for benchmarks that step a bare copy of its bodies beside it.</summary>
    internal JWorld Simulation => _sim;

    /// <summary>Acceleration of every body that uses gravity (default (0, -9.81, 0)).</summary>
    public Vec3 Gravity
    {
        get => PhysicsMath.ToVec(_sim.Gravity);
        set => _sim.Gravity = PhysicsMath.ToJ(value);
    }

    /// <summary>Layer names and the layer-against-layer collision matrix.</summary>
    public PhysicsLayers Layers { get; }

    /// <summary>Physics steps simulated so far.</summary>
    public int StepCount => _stepIndex;

    /// <summary>Solver iterations per step (more: stiffer stacks and joints, slower steps).</summary>
    public int SolverIterations
    {
        get => _sim.SolverIterations.solver;
        set => _sim.SolverIterations = (Math.Max(1, value), _sim.SolverIterations.relaxation);
    }

    /// <summary>Bodies the simulation moved in the last step (awake ones; static and sleeping bodies are not counted).</summary>
    public int ActiveBodyCount => _sim.RawData.ActiveRigidBodies.Length;

    /// <summary>Touching pairs the simulation solved in the last step.</summary>
    public int ActiveContactCount => _sim.RawData.ActiveContacts.Length;

    /// <summary>
    /// Real time the simulation itself took in the last step, in milliseconds: the rest of a
    /// step (syncing transforms, trigger overlaps, notifications) is this layer's own.
    /// </summary>
    public double LastSimulationMilliseconds { get; private set; }

    /// <summary>Number of registered colliders.</summary>
    public int ColliderCount => _volumes.Count;

    /// <summary>Number of simulated bodies (those of physics bodies and the static ones of lone colliders).</summary>
    public int BodyCount => _bodySlots.Count + _staticSlots.Count;

    /// <summary>Fills <paramref name="results"/> (cleared first) with every collider in the simulation.</summary>
    public void GetColliders(List<CollisionVolume> results)
    {
        results.Clear();
        for (int i = 0; i < _volumes.Count; i++) results.Add(_volumes[i]);
    }

    /// <summary>
    /// Names the layers and sets the collision matrix from content: first every layer unnamed
    /// ("Default" for layer 0 unless renamed) and every pair colliding, then the asset's names and
    /// ignored pairs. Faulty entries are reported as error lines in the log and skipped.
    /// </summary>
    public void Apply(LayerSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        string where = settings.AssetPath.Length > 0 ? settings.AssetPath : settings.AssetName;
        Layers.Reset();
        var names = settings.layerNames;
        if (names != null)
        {
            if (names.Count > PhysicsLayers.COUNT)
                World.Log.Error($"Layer settings '{where}': {names.Count} layer names, but there are only {PhysicsLayers.COUNT} layers; the names after the {PhysicsLayers.COUNT}th are ignored.");
            int n = Math.Min(names.Count, PhysicsLayers.COUNT);
            for (int i = 0; i < n; i++)
            {
                string name = names[i] ?? "";
                if (name.Length == 0) continue; // stays as reset: unnamed, or "Default" for layer 0
                {
                    int earlier = -1;
                    for (int k = 0; k < i; k++) if (Layers.GetName(k) == name) { earlier = k; break; }
                    if (earlier >= 0)
                    {
                        World.Log.Error($"Layer settings '{where}': layerNames[{i}] repeats the name '{name}' of layer {earlier}; layer {i} stays unnamed.");
                        name = "";
                    }
                }
                Layers.SetName(i, name);
            }
        }
        var pairs = settings.ignoredPairs;
        if (pairs != null)
        {
            for (int i = 0; i < pairs.Count; i++)
            {
                var p = pairs[i];
                if (p == null) { World.Log.Error($"Layer settings '{where}': ignoredPairs[{i}] is empty."); continue; }
                int a = Layers.NameToLayer(p.first ?? ""), b = Layers.NameToLayer(p.second ?? "");
                if (a < 0 || b < 0)
                {
                    World.Log.Error($"Layer settings '{where}': ignoredPairs[{i}] names the unknown layer '{(a < 0 ? p.first : p.second)}'; the pair is skipped.");
                    continue;
                }
                Layers.SetLayersCollide(a, b, false);
            }
        }
        _filterChanged = true;
    }

    // ---- contact filter ----

    /// <summary>
    /// Drops pairs on one body, pairs on layers that do not collide, bodies that detect no
    /// collisions, joined limbs, and two static bodies (neither ever moves by itself). A pair that
    /// holds a trigger never makes contacts: it is noted for the overlap tests after the step when
    /// an overlap could be heard (some component on either side listens to triggers), else dropped.
    /// </summary>
    private bool TreeFilter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        var a = IVolumeShape.Of(proxyA);
        var b = a == null ? null : IVolumeShape.Of(proxyB);
        if (a == null || b == null) return JWorld.DefaultDynamicTreeFilter(proxyA, proxyB);
        // As the library's default filter: two shapes of one body never pair.
        if (Unsafe.As<RigidBodyShape>(proxyA).RigidBody == Unsafe.As<RigidBodyShape>(proxyB).RigidBody) return false;
        if (!PairPossible(a, b)) return false;
        if (a._builtTrigger || b._builtTrigger)
        {
            // The tree asks as it places a shape among those whose boxes overlap its own (and as it
            // takes one out): trigger pairs never make contacts, but are tested after the step.
            NoteTriggerCandidate((RigidBodyShape)proxyA, a, (RigidBodyShape)proxyB, b);
            return false;
        }
        return true;
    }

    /// <summary>
    /// Whether two colliders' shapes may touch, judged by what the filter took when they went into
    /// the tree (see <see cref="BodySlot.TakeFilterState"/>), so that the tree takes a pair out
    /// under the verdict it was put in with; a change goes through <see cref="QueueRefilter"/>.
    /// </summary>
    private bool PairPossible(CollisionVolume a, CollisionVolume b)
    {
        var sa = a._filterSlot;
        var sb = b._filterSlot;
        if (sa == null || sb == null || sa == sb) return false;
        if (sa.IsStatic && sb.IsStatic) return false;
        if (!Layers.Collide(a._filterLayer, b._filterLayer)) return false;
        if (!sa.FilterDetect || !sb.FilterDetect) return false;
        if (a._builtTrigger || b._builtTrigger) return ((a._filterListens | b._filterListens) & ContactListeners.TRIGGER) != 0;
        return !sa.IsFilterJointedWith(sb);
    }

    // ---- the step ----

    /// <summary>Managed bytes the physics steps allocated so far, and of them the simulation's own (for benchmarks).</summary>
    internal long StepBytes, SimulationBytes;

    protected internal override void PhysicsStep(float dt)
    {
        if (!(dt > 0f)) return;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        try { PhysicsStepCore(dt); }
        finally { StepBytes += GC.GetAllocatedBytesForCurrentThread() - bytes; }
    }

    private void PhysicsStepCore(float dt)
    {
        _stepIndex++;
        _stepping = true;
        try
        {
            if (_prepared.Count > 0) ReleasePrepared();
            Flush();
            TakeMovedTransforms();
            PollVolumes();
            Flush();
            ReservePools();
            SyncBodiesIn(dt);
            SyncJoints();
            if (_filterChanged) RefilterPairs();
            else if (_refilterSlots.Count > 0) RefilterQueued();
            // An empty simulation has nothing to step; a world that never uses physics then
            // never wakes the library (whose first step loads and allocates).
            if (BodyCount > 0)
            {
                long started = System.Diagnostics.Stopwatch.GetTimestamp();
                long bytes = GC.GetAllocatedBytesForCurrentThread();
                _sim.Step(dt, multiThread: false);
                SimulationBytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
                LastSimulationMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            }
            WriteBodiesBack();
        }
        finally
        {
            _stepping = false;
        }
        FindTriggerOverlaps();
        FindCollisions();
        Notify();
    }

    protected internal override void LayerChanged(SceneObject obj)
    {
        // That body's pairs are filtered again, and its contacts with layers it no longer meets
        // dropped, at the next step.
        var comps = obj._components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is CollisionVolume { _registered: true, _slot: { } slot } v && v._filterLayer != obj.Layer) QueueRefilter(slot);
    }

    protected internal override void Shutdown()
    {
        if (!_sim.IsDisposed) _sim.Dispose();
    }
}
