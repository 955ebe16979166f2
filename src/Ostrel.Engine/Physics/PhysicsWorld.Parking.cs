using Jitter2.Dynamics;

namespace Ostrel.Engine;

// Kinematic bodies switched off keep their simulated body, so that switching them on again (a
// sword's reach for each blow) makes nothing new; dynamic ones leave the simulation and come
// back new. Bodies that start switched off have theirs made as the stage is, kinematic or not
// (a fallen figure's body, switched on at its fall). One taken again plays as a new one: awake
// from its first step (one asleep is not kept), with a new id (of two bodies that both listen
// to collisions the lower id gathers their contacts), its colliders' shapes renewed the same way (see ShapeReuse).
public sealed partial class PhysicsWorld
{
    // Long enough never to fall asleep while parked: it is woken as new when taken again.
    private static readonly TimeSpan s_parkedDeactivation = TimeSpan.FromDays(10_000);

    /// <summary>
    /// Keeps the simulated body of a body switched off, its shapes, contacts and joints already
    /// gone: still, weightless and awake, touching nothing, so that taken again it is as a new one.
    /// False for one asleep: woken, it would miss its first step back (the simulation wakes bodies
    /// only after it has found the step's contacts), so it is given back and a new one made then.
    /// </summary>
    private bool Park(PhysicsBody body, BodySlot slot)
    {
        var rb = slot.Rigid;
        if (!rb.IsActive || !(body.isKinematic || slot.Prepared)) return false;
        // A refilter queued for its old shapes is not for the new body it will be.
        if (slot.RefilterQueued) { _refilterSlots.Remove(slot); slot.RefilterQueued = false; }
        slot.ParkedDeactivation = rb.DeactivationTime;
        rb.MotionType = MotionType.Kinematic; // drops queued forces; neither gravity nor contacts move it
        rb.Velocity = Jitter2.LinearMath.JVector.Zero;
        rb.AngularVelocity = Jitter2.LinearMath.JVector.Zero;
        rb.DeactivationTime = s_parkedDeactivation;
        body._parked = slot;
        return true;
    }

    /// <summary>The parked slot of <paramref name="body"/> made ready as a new one, or null when it has none.</summary>
    private BodySlot? Unpark(PhysicsBody body)
    {
        var slot = body._parked;
        if (slot == null) return null;
        body._parked = null;
        if (slot.Rigid.World != _sim) return null;
        // Turned dynamic while off: it comes back as a new body, as dynamic bodies do.
        if (!body.isKinematic && !slot.Prepared)
        {
            _sim.Remove(slot.Rigid);
            return null;
        }
        slot.ResetForReuse();
        var rb = slot.Rigid;
        if (!rb.IsActive) { _sim.Remove(rb); return null; }
        // A new body's id, as a new body would have: of two bodies that both listen to
        // collisions, the one with the lower id gathers their contacts.
        IdOf(rb) = Jitter2.World.RequestId();
        rb.DeactivationTime = slot.ParkedDeactivation;
        rb.SetActivationState(true); // forgets the time it stood still while parked
        return slot;
    }

    // Bodies prepared before they were ever switched on: their components may be destroyed
    // without ever being made, so the physics step gives those simulated bodies back itself.
    private readonly List<PhysicsBody> _prepared = new();
    private readonly List<PhysicsBody> _bodyScratch = new();

    /// <summary>
    /// Makes, before play, the simulated bodies of the kinematic physics bodies under
    /// <paramref name="root"/> (itself included) that are switched off, such as a weapon's reach shown for each blow only,
    /// and keeps them as a switched-off body's are: switching one on in play then makes nothing new.
    /// </summary>
    public void PrepareBodies(SceneObject root)
    {
        if (_sim.IsDisposed || root.World != World) return;
        _bodyScratch.Clear();
        root.GetComponentsInChildren(_bodyScratch, includeInactive: true);
        for (int i = 0; i < _bodyScratch.Count; i++)
        {
            var body = _bodyScratch[i];
            if (!Prepare(body)) continue;
            _prepared.Add(body);
            PrepareShapes(body, asSolid: false);
            body.Transform.ReserveWatchers();
        }
        // Room in the world's lists for all of them in play at once, so that none grows when one is switched on.
        Reserve(_bodySlots, _bodySlots.Count + _prepared.Count);
        Reserve(_dirtySlots, _bodySlots.Count + _prepared.Count);
        Reserve(_volumes, _volumes.Count + _preparedShapes);
        Reserve(_pendingVolumes, _preparedShapes);
        _bodyScratch.Clear();
    }

    private bool Prepare(PhysicsBody body)
    {
        if (body._slot != null || body._parked != null || body.IsDestroyed) return false;
        var rb = _sim.CreateRigidBody();
        var slot = new BodySlot(rb, body, body.Transform) { Prepared = true };
        rb.Tag = slot;
        ReserveBodyPools(slot);
        Park(body, slot);
        return true;
    }

    /// <summary>Drops the prepared bodies taken since (their components look after them now) and gives back those destroyed unused.</summary>
    private void ReleasePrepared()
    {
        int kept = 0;
        for (int i = 0; i < _prepared.Count; i++)
        {
            var body = _prepared[i];
            if (body._parked == null) continue;
            if (body.IsDestroyed) { ForgetParked(body); continue; }
            _prepared[kept++] = body;
        }
        _prepared.RemoveRange(kept, _prepared.Count - kept);
    }

    /// <summary>A body destroyed gives its parked simulated body back.</summary>
    internal void ForgetParked(PhysicsBody body)
    {
        _preparedShapes -= body._preparedShapes;
        body._preparedShapes = 0;
        var slot = body._parked;
        if (slot == null) return;
        body._parked = null;
        if (!_sim.IsDisposed && slot.Rigid.World == _sim) _sim.Remove(slot.Rigid);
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
        // Counted for the body while it lives, two sets at most (its colliders keep two sets aside):
        // a body prepared again, or a stage made again and again, does not add to the room for good.
        int was = body._preparedShapes, now = Math.Min(was + _volumeScratch.Count, 2 * _volumeScratch.Count);
        _preparedShapes += now - was;
        body._preparedShapes = now;
        ReserveShapeLookup(0);
        for (int i = 0; i < _volumeScratch.Count; i++)
        {
            var v = _volumeScratch[i];
            var vt = v.Transform;
            Vec3 rel = inverse * (vt.TransformPoint(v.center) - origin);
            Quat relRot = (inverse * vt.Rotation).Normalized;
            ShapeReuse.Prepare(v, new ShapeSource(v.CurrentKey(), rel - com, relRot, vt.LossyScale));
            vt.ReserveWatchers();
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

    /// <summary>
    /// Room in the look-up of live shapes for <paramref name="more"/> and for every prepared shape,
    /// grown by doubling. A prepared body switched on brings its shapes into the look-up, where the
    /// room made for them already is: they are not counted twice (see <see cref="CountLivePrepared"/>).
    /// </summary>
    private void ReserveShapeLookup(int more)
    {
        int need = _shapesById.Count - _livePrepared + _preparedShapes + more;
        if (need > _shapeRoom) _shapeRoom = _shapesById.EnsureCapacity(2 * need);
    }

    /// <summary>Live shapes of all bodies that the room for prepared shapes holds (the sum of their slots' <see cref="BodySlot.LivePrepared"/>).</summary>
    private int _livePrepared;

    /// <summary>How many more of the slot's shapes the room made for its body's prepared shapes can hold.</summary>
    private static int PreparedRoomLeft(BodySlot slot) => Math.Max(0, (slot.Body?._preparedShapes ?? 0) - slot.LivePrepared);

    /// <summary><paramref name="shapes"/> of the slot's went into the look-up: as many as its prepared room holds are counted there.</summary>
    private void CountLivePrepared(BodySlot slot, int shapes)
    {
        int counted = Math.Min(shapes, PreparedRoomLeft(slot));
        slot.LivePrepared += counted;
        _livePrepared += counted;
    }

    /// <summary><paramref name="shapes"/> of the slot's left the look-up: those counted in its prepared room first.</summary>
    private void UncountLivePrepared(BodySlot? slot, int shapes)
    {
        if (slot == null) return;
        int counted = Math.Min(shapes, slot.LivePrepared);
        slot.LivePrepared -= counted;
        _livePrepared -= counted;
    }

    private int _shapeRoom;

    /// <summary>The room made in the look-up of live shapes so far.</summary>
    internal int ShapeLookupRoom => _shapeRoom;

    private static void Reserve<T>(List<T> list, int count)
    {
        if (list.Capacity < count) list.Capacity = Math.Max(count, 2 * list.Capacity);
    }

    private int _preparedShapes;

    [System.Runtime.CompilerServices.UnsafeAccessor(System.Runtime.CompilerServices.UnsafeAccessorKind.Field, Name = "RigidBodyId")]
    private static extern ref ulong IdOf(RigidBody body);
}
