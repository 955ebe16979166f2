using Jitter2.Dynamics;
using JWorld = Jitter2.World;

namespace Ostrel.Engine;

// Bodies switched off keep their simulated body, out of play, for when they are switched on
// again: a melee hit box turned on for each swing, a fallen figure's body turned on at its fall.
// Making a simulated body allocates (its contact and constraint sets, room in the pools), so a
// stage makes those of its bodies that start switched off as it loads, and a body switched off
// keeps its own.
public sealed partial class PhysicsWorld
{
    // Awake for as long as it waits: an asleep body only wakes at the simulation's next step, and
    // a body switched on takes part in that step from its start, as a new one does.
    private static readonly TimeSpan s_neverSleeps = TimeSpan.FromDays(36500);
    private TimeSpan _sleepAfter = TimeSpan.MinValue;
    private int _preparedShapes;

    /// <summary>Makes, for each body below <paramref name="root"/> that starts switched off (inactive objects too), its simulated body, waiting out of play.</summary>
    internal void PrepareBodies(SceneObject root)
    {
        if (_sim.IsDisposed) return;
        var comps = root._components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is PhysicsBody b && b._slot == null && b._parked == null && !b.IsActiveAndEnabled)
            {
                var rb = _sim.CreateRigidBody();
                var slot = new BodySlot(rb, b, b.Transform);
                rb.Tag = slot;
                ReserveBodyPools(slot);
                Park(slot);
                PrepareShapes(b, asSolid: false);
            }
        var t = root.Transform;
        for (int i = 0; i < t.ChildCount; i++) PrepareBodies(t.GetChild(i).SceneObject);
    }

    /// <summary>
    /// Makes the shapes of the colliders that will be the body's when it is switched on (on its
    /// object and below, up to another body; switched off ones too), placed as they stand now,
    /// as they are or (<paramref name="asSolid"/>) as they will be once all are solid.
    /// They serve when they come out the same then (see <see cref="ShapeReuse"/>).
    /// </summary>
    internal void PrepareShapes(PhysicsBody body, bool asSolid)
    {
        _volumeScratch.Clear();
        CollectOwnVolumes(body.Transform, body, _volumeScratch);
        var tr = body.Transform;
        Vec3 origin = tr.Position;
        Quat inverse = tr.Rotation.Inverse;
        Vec3 comSum = Vec3.Zero;
        float massSum = 0f;
        for (int i = 0; i < _volumeScratch.Count; i++)
        {
            var v = _volumeScratch[i];
            var vt = v.Transform;
            Vec3 rel = inverse * (vt.TransformPoint(v.center) - origin);
            Quat relRot = (inverse * vt.Rotation).Normalized;
            if ((asSolid || !v.isTrigger) && v.GetMassShape(vt.LossyScale, out float vol, out Vec3 c) && vol > 0f)
            {
                comSum += (rel + relRot * c) * vol;
                massSum += vol;
            }
        }
        Vec3 com = massSum > 0f ? comSum / massSum : Vec3.Zero;
        // Room for them where they will go: the body's list, and the look-up of live shapes.
        (body._slot ?? body._parked)?.Volumes.EnsureCapacity(_volumeScratch.Count);
        _preparedShapes += _volumeScratch.Count;
        ReserveShapeLookup(0);
        for (int i = 0; i < _volumeScratch.Count; i++)
        {
            var v = _volumeScratch[i];
            var vt = v.Transform;
            Vec3 rel = inverse * (vt.TransformPoint(v.center) - origin);
            Quat relRot = (inverse * vt.Rotation).Normalized;
            ShapeReuse.Prepare(v, new ShapeSource(v.CurrentKey(), rel - com, relRot, vt.LossyScale));
        }
        _volumeScratch.Clear();
    }

    private static void CollectOwnVolumes(Transform t, PhysicsBody body, List<CollisionVolume> into)
    {
        var comps = t.SceneObject._components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is PhysicsBody other && other != body) return;
        }
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is CollisionVolume v) into.Add(v);
        for (int i = 0; i < t.ChildCount; i++) CollectOwnVolumes(t.GetChild(i), body, into);
    }

    /// <summary>Room in the look-up of live shapes for <paramref name="more"/> and for every prepared shape, grown by doubling.</summary>
    private void ReserveShapeLookup(int more)
    {
        int need = _shapesById.Count + _preparedShapes + more;
        if (need > _shapeRoom) _shapeRoom = _shapesById.EnsureCapacity(2 * need);
    }

    private int _shapeRoom;

    /// <summary>Takes a body out of play, keeping it for its return; false when it cannot wait (asleep: it would miss its first step back).</summary>
    private bool Park(BodySlot slot)
    {
        var rb = slot.Rigid;
        if (!rb.IsActive || rb.Shapes.Count > 0) return false;
        if (_sleepAfter == TimeSpan.MinValue) _sleepAfter = rb.DeactivationTime;
        rb.MotionType = MotionType.Kinematic;
        rb.AffectedByGravity = false;
        rb.Velocity = Jitter2.LinearMath.JVector.Zero;
        rb.AngularVelocity = Jitter2.LinearMath.JVector.Zero;
        rb.DeactivationTime = s_neverSleeps;
        if (slot.RefilterQueued) { _refilterSlots.Remove(slot); slot.RefilterQueued = false; }
        slot.Removed = true;
        slot.Body!._parked = slot;
        return true;
    }

    /// <summary>The waiting simulated body of <paramref name="body"/>, back in play as if made now; null when it has none.</summary>
    private BodySlot? Unpark(PhysicsBody body)
    {
        var slot = body._parked;
        if (slot == null) return null;
        body._parked = null;
        var rb = slot.Rigid;
        if (!rb.IsValid || !rb.IsActive)
        {
            if (rb.IsValid) _sim.Remove(rb);
            return null;
        }
        slot.Reset();
        RenewId(rb) = JWorld.RequestId(); // as a new body's: contacts of two listening bodies are gathered by the lower
        rb.DeactivationTime = _sleepAfter;
        rb.SetActivationState(true); // its time at rest starts again
        return slot;
    }

    /// <summary>The body is gone for good (its object destroyed): its waiting simulated body goes too.</summary>
    internal void ForgetParked(PhysicsBody body)
    {
        var slot = body._parked;
        if (slot == null) return;
        body._parked = null;
        if (!_sim.IsDisposed && slot.Rigid.IsValid) _sim.Remove(slot.Rigid);
    }

    [System.Runtime.CompilerServices.UnsafeAccessor(System.Runtime.CompilerServices.UnsafeAccessorKind.Field, Name = "RigidBodyId")]
    private static extern ref ulong RenewId(RigidBody body);
}
