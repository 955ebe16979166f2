namespace Ostrel.Engine;

/// <summary>
/// Base of every collider: a shape on the nearest physics body up the hierarchy (or on a static
/// body of its own when there is none), solid or a trigger. Size, offset and trigger changes
/// made at run time take effect at the next physics step; <see cref="Bounds"/> and
/// <see cref="ClosestPoint"/> always answer from the current transform and fields.
/// </summary>
public abstract class CollisionVolume : Component
{
    /// <summary>A trigger reports overlaps and never pushes anything.</summary>
    public bool isTrigger;

    /// <summary>Offset of the shape's centre from the object's origin, in the object's local space.</summary>
    public Vec3 center;

    // ---- run-time state, kept by the physics world ----
    // The runtime lays value-type fields out after all others, in the order declared: what each step
    // compares for every collider (center above, these) comes first, near the kind's own fields after them.
    internal GeometryKey _builtKey;   // the shape parameters the simulation uses
    internal Vec3 _builtScale;
    internal int _id;                 // 0 until first registered
    internal bool _registered;        // enabled and known to the physics world
    internal bool _pending;           // waits for the physics world to place it on a body
    internal BodySlot? _slot;         // the body whose shapes it provides
    // The live shapes, and those set aside with what each set was built from (see ShapeReuse). The
    // lists trade places as shapes are set aside and taken up again, so each has room for the one
    // shape most colliders are made of from the start.
    internal List<Jitter2.Collision.Shapes.RigidBodyShape> _shapes = new(1);
    internal readonly ShapeSets _sets = new();
    internal bool _builtTrigger;      // the trigger flag the simulation uses
    internal bool _reservedTrigger;   // counted among the triggers the pair pools are kept for
    internal bool _leftOut;           // too large or not finite to simulate: no shapes, no mass
    internal int _scaleSeen = -1;     // the transform's ScaleVersion when _builtScale was last found to be its world scale
    internal int _builtRelativeVersion = -1;
    internal Vec3 _relPosition;       // shape centre in the body object's frame (scaled)
    internal Quat _relRotation = Quat.Identity;
    internal int _queryStamp;
    internal int _index = -1;         // place in the physics world's list
    internal int _listens;            // ContactListeners flags of the object and its body's object
    internal int _listensObject;      // ... of the object alone
    internal int _listensBody;        // ... of its body's object alone (0 when that is the object itself)
    internal int _countedListens;     // the flags added to the physics world's listener counts
    internal BodySlot? _countedSlot;  // the body whose collision-listener count holds this collider
    internal bool _poseMoved;         // its transform or an ancestor moved since the last step
    internal int _boxStep = -1;       // the step _box was computed at
    internal TriggerFacts _triggerFacts; // what the trigger walk found of it, once per walk
    // What the tree's pair filter judges this collider's shapes by, as it stood when they went into
    // the tree: a pair is taken out under the same verdict it was put in with.
    internal BodySlot? _filterSlot;
    internal int _filterLayer;
    internal int _filterListens;
    internal Jitter2.LinearMath.JBoundingBox _box; // its shapes' world box at that step

    /// <summary>Whether this collider is a trigger; a change takes effect at the next physics step.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set => isTrigger = value;
    }

    /// <summary>The body this collider belongs to (the nearest enabled one up the hierarchy), or null when static.</summary>
    public PhysicsBody? AttachedBody
    {
        get
        {
            if (_slot != null && !_pending) return _slot.Body;
            return FindOwnerBody();
        }
    }

    /// <summary>The collider's box in world space, tight around its shape.</summary>
    public Bounds Bounds => ComputeBounds(WorldCenter, Transform.Rotation, Transform.LossyScale);

    /// <summary>The point of the collider nearest to <paramref name="position"/>; the position itself when it lies inside.</summary>
    public Vec3 ClosestPoint(Vec3 position) => ComputeClosestPoint(position, WorldCenter, Transform.Rotation, Transform.LossyScale);

    /// <summary>The shape's centre in world space.</summary>
    public Vec3 WorldCenter => Transform.TransformPoint(center);

    internal PhysicsBody? FindOwnerBody()
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var comps = t.SceneObject._components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is PhysicsBody b && b.IsActiveAndEnabled) return b;
        }
        return null;
    }

    // ---- shape description, per kind ----

    /// <summary>The parameters that shape building depends on, to notice run-time changes.</summary>
    internal abstract GeometryKey CurrentKey();

    /// <summary>World box of the shape centred at <paramref name="worldCenter"/>.</summary>
    internal abstract Bounds ComputeBounds(Vec3 worldCenter, Quat rotation, Vec3 scale);

    internal abstract Vec3 ComputeClosestPoint(Vec3 p, Vec3 worldCenter, Quat rotation, Vec3 scale);

    /// <summary>
    /// Builds the simulation shapes at <paramref name="offset"/> and <paramref name="rotation"/> in the
    /// body's frame, sized by <paramref name="scale"/>.
    /// </summary>
    internal abstract void BuildShapes(List<Jitter2.Collision.Shapes.RigidBodyShape> into, Vec3 offset, Quat rotation, Vec3 scale);

    /// <summary>The one shape <see cref="BuildShapes"/> would make, described; false for kinds made of several.</summary>
    internal virtual bool PlanShape(Vec3 offset, Quat rotation, Vec3 scale, out ShapePlan plan)
    {
        plan = default;
        return false;
    }

    /// <summary>Unit-density volume and centre (in the shape's own frame) for the body's centre of mass; false when it adds no mass.</summary>
    internal abstract bool GetMassShape(Vec3 scale, out float volume, out Vec3 localCentroid);

    protected internal override void OnEnabled() => World.Physics.AddVolume(this);
    protected internal override void OnDisabled() => SceneObject.World?.Physics.RemoveVolume(this);

    internal static float MaxAbs(Vec3 v) => MathF.Max(MathF.Abs(v.x), MathF.Max(MathF.Abs(v.y), MathF.Abs(v.z)));
    internal static Vec3 Abs(Vec3 v) => new(MathF.Abs(v.x), MathF.Abs(v.y), MathF.Abs(v.z));

    /// <summary>World extents of a box of half-sizes <paramref name="half"/> turned by <paramref name="rotation"/>.</summary>
    internal static Vec3 RotatedExtents(Quat rotation, Vec3 half)
    {
        Vec3 ax = Abs(rotation * new Vec3(half.x, 0, 0));
        Vec3 ay = Abs(rotation * new Vec3(0, half.y, 0));
        Vec3 az = Abs(rotation * new Vec3(0, 0, half.z));
        return ax + ay + az;
    }
}
