using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Ostrel.Engine;

/// <summary>
/// One simulated body and the transform it mirrors: a <see cref="PhysicsBody"/>'s, or the own
/// static body of a collider with no body above it.
/// </summary>
internal sealed class BodySlot
{
    public BodySlot(RigidBody rigid, PhysicsBody? body, Transform transform)
    {
        Rigid = rigid;
        Body = body;
        BodyObject = body?.SceneObject;
        Transform = transform;
    }

    public readonly RigidBody Rigid;
    /// <summary>Null for a static collider's own body.</summary>
    public readonly PhysicsBody? Body;
    public readonly SceneObject? BodyObject;
    public readonly Transform Transform;
    public readonly List<CollisionVolume> Volumes = new();

    // The fields every step reads or writes for every body come first among the structs (the
    // runtime places value-type fields after all others, in the order declared): with the flags
    // and settings just before them, a body's per-step state spans as few cache lines as it can.

    /// <summary>Acceleration given since the last step, applied at the next.</summary>
    public Vec3 PendingAcceleration;
    /// <summary>Centre of mass in the object's frame (rotated with it, not scaled): the simulated body sits there.</summary>
    public Vec3 Com;
    /// <summary>The simulated pose its transform was last written from (a dynamic body's).</summary>
    public JVector WrittenPosition;
    public JQuaternion WrittenOrientation;
    /// <summary>Where a kinematic body is headed this step (its centre of mass) and how it is turned.</summary>
    public Vec3 KinematicTarget;
    public Quat KinematicRotation = Quat.Identity;
    public bool Dirty;
    public long ChainVersion = long.MinValue;
    public Transform? CachedParent;
    public int Depth;
    /// <summary>Bodies joined to this one by limb joints that do not collide with it.</summary>
    public List<BodySlot>? Jointed;
    /// <summary>The detect-collisions flag and joined bodies as the tree's pair filter last took them.</summary>
    public bool FilterDetect = true;
    public readonly List<BodySlot> FilterJointed = new();
    /// <summary>Waits for its pairs to be filtered again (a layer, detection, listener or joint change).</summary>
    public bool RefilterQueued;
    /// <summary>Taken out of the simulation.</summary>
    public bool Removed;
    /// <summary>Its shapes in the world's look-up of live shapes that the room made for its body's prepared shapes already holds.</summary>
    public int LivePrepared;

    // Settings as last given to the simulation.
    public bool AppliedKinematic;
    public bool AppliedGravity;
    public float AppliedMass = float.NaN;
    public float AppliedDrag = float.NaN, AppliedAngularDrag = float.NaN, AppliedStep = float.NaN;
    public bool AppliedFreeze;
    public bool DetectCollisions = true;

    /// <summary>Velocities at the start of the current step, for the speed of impact of new contacts.</summary>
    public Vec3 VelocityBefore, AngularVelocityBefore;
    /// <summary>The step they were taken at; a body not awake then stood still.</summary>
    public int VelocityStep = -1;

    public bool HasMovePosition, HasMoveRotation;
    public Vec3 MoveTargetPosition;
    public Quat MoveTargetRotation = Quat.Identity;
    public bool KinematicMoved;

    /// <summary>Its colliders on whose object or body's object some component listens to collisions.</summary>
    public int CollisionListeners;
    /// <summary>Some collider of it has solid shapes in the simulation (as last built): only those make contacts.</summary>
    public bool HasSolidShapes;
    /// <summary>Its transform or an ancestor moved (by code or by the write-back) since it was last synced.</summary>
    public bool PoseMoved;

    /// <summary>Made before its body was ever switched on (kept for it whether kinematic or not), not yet taken.</summary>
    public bool Prepared;

    /// <summary>The simulated body's own sleep delay, kept while it is parked (its body switched off).</summary>
    public TimeSpan ParkedDeactivation;

    /// <summary>Back to what a new slot for the same body and simulated body holds (a parked one taken again).</summary>
    public void ResetForReuse()
    {
        Prepared = false;
        Volumes.Clear();
        Com = Vec3.Zero;
        Dirty = false;
        ChainVersion = long.MinValue;
        CachedParent = null;
        Depth = 0;
        Jointed = null;
        FilterDetect = true;
        FilterJointed.Clear();
        // A refilter still queued is skipped or done as for a new body.
        Removed = false;
        AppliedKinematic = false;
        AppliedGravity = false;
        AppliedMass = float.NaN;
        AppliedDrag = float.NaN;
        AppliedAngularDrag = float.NaN;
        AppliedStep = float.NaN;
        AppliedFreeze = false;
        DetectCollisions = true;
        VelocityBefore = Vec3.Zero;
        AngularVelocityBefore = Vec3.Zero;
        VelocityStep = -1;
        PendingAcceleration = Vec3.Zero;
        HasMovePosition = false;
        HasMoveRotation = false;
        MoveTargetPosition = Vec3.Zero;
        MoveTargetRotation = Quat.Identity;
        KinematicTarget = Vec3.Zero;
        KinematicRotation = Quat.Identity;
        KinematicMoved = false;
        CollisionListeners = 0;
        HasSolidShapes = false;
        PoseMoved = false;
    }

    public bool IsStatic => Body == null;
    public bool IsKinematic => Body != null && AppliedKinematic;

    public bool IsJointedWith(BodySlot other)
    {
        var j = Jointed;
        if (j == null) return false;
        for (int i = 0; i < j.Count; i++) if (j[i] == other) return true;
        return false;
    }

    /// <summary>Like <see cref="IsJointedWith"/>, by the joints the pair filter last took.</summary>
    public bool IsFilterJointedWith(BodySlot other)
    {
        var j = FilterJointed;
        for (int i = 0; i < j.Count; i++) if (j[i] == other) return true;
        return false;
    }

    /// <summary>Takes the current settings as the ones the pair filter judges this body's shapes by.</summary>
    public void TakeFilterState()
    {
        FilterDetect = DetectCollisions;
        FilterJointed.Clear();
        if (Jointed != null) FilterJointed.AddRange(Jointed);
        for (int i = 0; i < Volumes.Count; i++)
        {
            var v = Volumes[i];
            v._filterSlot = this;
            v._filterLayer = v.SceneObject.Layer;
            v._filterListens = v._listens;
        }
    }
}
