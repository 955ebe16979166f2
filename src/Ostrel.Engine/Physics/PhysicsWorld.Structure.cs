using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Ostrel.Engine;

// Which colliders are shapes of which bodies, and building those shapes.
public sealed partial class PhysicsWorld
{
    internal void AddBody(PhysicsBody body)
    {
        if (_sim.IsDisposed || body._slot != null) return;
        var slot = Unpark(body);
        if (slot == null)
        {
            var made = _sim.CreateRigidBody();
            slot = new BodySlot(made, body, body.Transform);
            made.Tag = slot;
            ReserveBodyPools(slot);
        }
        var rb = slot.Rigid;
        body._slot = slot;
        body.Transform.Watch(body);
        int depth = 0;
        for (var t = body.Transform.Parent; t != null; t = t.Parent) depth++;
        slot.Depth = depth;
        int at = _bodySlots.Count;
        while (at > 0 && _bodySlots[at - 1].Depth > depth) at--;
        _bodySlots.Insert(at, slot);

        var tr = body.Transform;
        rb.Position = PhysicsMath.ToJ(tr.Position);
        rb.Orientation = PhysicsMath.ToJ(tr.Rotation);
        slot.ChainVersion = ChainVersion(tr);
        slot.CachedParent = tr.Parent;
        ApplySettings(slot, 0.02f, force: true);
        body.TakeStoredVelocities(out Vec3 v, out Vec3 w);
        if (!slot.AppliedKinematic)
        {
            rb.Velocity = PhysicsMath.ToJ(v);
            rb.AngularVelocity = PhysicsMath.ToJ(w);
        }
        MarkDirty(slot);

        // Colliders below that belonged to a body further up, or stood alone, now belong here.
        _volumeScratch.Clear();
        body.SceneObject.GetComponentsInChildren(_volumeScratch);
        for (int i = 0; i < _volumeScratch.Count; i++)
            if (_volumeScratch[i]._registered) MarkPending(_volumeScratch[i]);
        _volumeScratch.Clear();
    }

    internal void RemoveBody(PhysicsBody body)
    {
        var slot = body._slot;
        if (slot == null) return;
        body._slot = null;
        body.Transform.Unwatch(body);
        var vols = slot.Volumes;
        // The simulated body is kept for the next time this body is switched on, without its shapes.
        var from = _sim.IsDisposed ? null : slot.Rigid;
        for (int i = 0; i < vols.Count; i++)
        {
            var v = vols[i];
            ForgetShapes(v, from);
            SetSlot(v, null);
            if (v._registered) MarkPending(v);
        }
        vols.Clear();
        ForgetJointsOf(slot);
        slot.Removed = true;
        if (!_sim.IsDisposed && !Park(body, slot)) _sim.Remove(slot.Rigid);
        _bodySlots.Remove(slot);
        _dirtySlots.Remove(slot);
        slot.Dirty = false;
    }

    internal void AddVolume(CollisionVolume v)
    {
        if (_sim.IsDisposed || v._registered) return;
        if (v._id == 0) v._id = _nextVolumeId++;
        if (v.isTrigger) ReserveTriggerPairs(v);
        v._registered = true;
        v._index = _volumes.Count;
        _volumes.Add(v);
        v.Transform.Watch(v);
        v._poseMoved = false;
        RefreshListeners(v);
        MarkPending(v);
    }

    internal void RemoveVolume(CollisionVolume v)
    {
        if (!v._registered) return;
        v._registered = false;
        ReleaseTriggerPairs(v);
        // Swap the last collider into the gap: removal stays cheap when a whole scene goes.
        int at = v._index;
        if ((uint)at < (uint)_volumes.Count && _volumes[at] == v)
        {
            var last = _volumes[^1];
            _volumes[at] = last;
            last._index = at;
            _volumes.RemoveAt(_volumes.Count - 1);
        }
        else _volumes.Remove(v);
        v._index = -1;
        v.Transform.Unwatch(v);
        Detach(v);
        RefreshListeners(v);
        ClosePairsOf(v);
    }

    private void MarkPending(CollisionVolume v)
    {
        if (v._pending) return;
        v._pending = true;
        _pendingVolumes.Add(v);
    }

    private void MarkDirty(BodySlot slot)
    {
        if (slot.Dirty) return;
        slot.Dirty = true;
        _dirtySlots.Add(slot);
    }

    /// <summary>Takes a collider off its body (dropping a static body of its own).</summary>
    private void Detach(CollisionVolume v)
    {
        var slot = v._slot;
        if (slot == null) return;
        ForgetShapes(v, _sim.IsDisposed ? null : slot.Rigid);
        slot.Volumes.Remove(v);
        SetSlot(v, null);
        if (slot.IsStatic)
        {
            slot.Removed = true;
            if (!_sim.IsDisposed) _sim.Remove(slot.Rigid);
            _staticSlots.Remove(slot);
            _dirtySlots.Remove(slot);
            slot.Dirty = false;
        }
        else MarkDirty(slot);
    }

    private void ForgetShapes(CollisionVolume v, RigidBody? from)
    {
        var shapes = v._shapes;
        for (int i = 0; i < shapes.Count; i++)
        {
            var s = shapes[i];
            if (from != null && s.RigidBody == from) from.RemoveShape(s, MassInertiaUpdateMode.Preserve);
            _shapesById.Remove(s.ShapeId);
        }
        UncountLivePrepared(v._slot, shapes.Count);
        ShapeReuse.SetAside(v);
    }

    private static BodySlot? FindOwnerSlot(CollisionVolume v)
    {
        for (var t = v.Transform; t != null; t = t.Parent)
        {
            var comps = t.SceneObject._components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is PhysicsBody b && b._slot != null) return b._slot;
        }
        return null;
    }

    /// <summary>Places waiting colliders on their bodies and rebuilds the bodies whose shapes changed.</summary>
    private void Flush()
    {
        if (_sim.IsDisposed) return;
        for (int i = 0; i < _pendingVolumes.Count; i++)
        {
            var v = _pendingVolumes[i];
            v._pending = false;
            if (!v._registered) continue;
            var owner = FindOwnerSlot(v);
            if (owner == null)
            {
                if (v._slot != null && v._slot.IsStatic) { MarkDirty(v._slot); continue; }
                Detach(v);
                var rb = _sim.CreateRigidBody();
                var slot = new BodySlot(rb, null, v.Transform);
                rb.Tag = slot;
                ReserveBodyPools(slot);
                rb.MotionType = MotionType.Static;
                var tr = v.Transform;
                rb.Position = PhysicsMath.ToJ(tr.Position);
                rb.Orientation = PhysicsMath.ToJ(tr.Rotation);
                slot.ChainVersion = ChainVersion(tr);
                slot.CachedParent = tr.Parent;
                slot.Volumes.Add(v);
                SetSlot(v, slot);
                _staticSlots.Add(slot);
                MarkDirty(slot);
            }
            else if (owner != v._slot)
            {
                Detach(v);
                owner.Volumes.Add(v);
                SetSlot(v, owner);
                MarkDirty(owner);
            }
            else MarkDirty(owner);
        }
        _pendingVolumes.Clear();
        for (int i = 0; i < _dirtySlots.Count; i++)
        {
            var slot = _dirtySlots[i];
            if (!slot.Dirty) continue;
            slot.Dirty = false;
            Rebuild(slot);
        }
        _dirtySlots.Clear();
    }

    /// <summary>Brings bodies and shapes up to date with the colliders enabled and disabled since the last step.</summary>
    internal void EnsureStructure()
    {
        if (!_stepping) Flush();
    }

    internal void RebuildNow(BodySlot slot)
    {
        Flush();
        if (slot.Body == null || slot.Body._slot != slot) return;
        Rebuild(slot);
    }

    /// <summary>The largest size, in world units, of a collider the simulation takes; the library cannot place much larger ones.</summary>
    public const float MAX_COLLIDER_SIZE = 1e9f;

    /// <summary>
    /// A collider scaled or placed beyond <see cref="MAX_COLLIDER_SIZE"/>, or not a number, is left
    /// out of the simulation (with one error line when it goes out), rather than stopping the game.
    /// </summary>
    private void LeaveOutIfBeyondReach(CollisionVolume v)
    {
        var b = v.Bounds;
        bool within = Within(b.Center) && Within(b.Extents * 2f);
        if (!within && !v._leftOut)
            World.Log.Error($"Collider of '{v.SceneObject.HierarchyPath}': its size {b.Extents * 2f} at {b.Center} is beyond what the physics can take (at most {MAX_COLLIDER_SIZE:0e0} either way); it is left out until it comes back within.");
        v._leftOut = !within;

        static bool Within(Vec3 p) => MathF.Abs(p.x) <= MAX_COLLIDER_SIZE && MathF.Abs(p.y) <= MAX_COLLIDER_SIZE && MathF.Abs(p.z) <= MAX_COLLIDER_SIZE;
    }

    /// <summary>Builds every shape of the body anew from its colliders, and its centre of mass and inertia.</summary>
    private void Rebuild(BodySlot slot)
    {
        if (slot.IsStatic) StaticsChanged();
        var rb = slot.Rigid;
        var vols = slot.Volumes;
        // Whatever rests on the old shapes must notice that they changed.
        foreach (var arbiter in rb.Contacts)
        {
            var other = arbiter.Body1 == rb ? arbiter.Body2 : arbiter.Body1;
            if (other.MotionType == MotionType.Dynamic && !other.IsActive) other.SetActivationState(true);
        }
        if (slot.Body != null && !slot.AppliedKinematic && !rb.IsActive) rb.SetActivationState(true);
        for (int i = 0; i < vols.Count; i++) ForgetShapes(vols[i], rb);

        var tr = slot.Transform;
        Vec3 origin = tr.Position;
        Quat rotation = tr.Rotation;
        Quat inverse = rotation.Inverse;
        Vec3 comSum = Vec3.Zero;
        float massSum = 0f;
        for (int i = 0; i < vols.Count; i++)
        {
            var v = vols[i];
            var vt = v.Transform;
            v._relPosition = inverse * (vt.TransformPoint(v.center) - origin);
            v._relRotation = (inverse * vt.Rotation).Normalized;
            v._builtScale = vt.LossyScale;
            v._scaleSeen = Vec3Finite(v._builtScale) ? vt.ScaleVersion : -1; // a scale not finite is compared every time
            v._builtKey = v.CurrentKey();
            v._builtTrigger = v.isTrigger;
            v._builtRelativeVersion = RelativeVersion(v.Transform, tr);
            LeaveOutIfBeyondReach(v);
            if (v._leftOut) continue;
            if (slot.Body != null && !v._builtTrigger && v.GetMassShape(v._builtScale, out float vol, out Vec3 c) && vol > 0f)
            {
                comSum += (v._relPosition + v._relRotation * c) * vol;
                massSum += vol;
            }
        }
        Vec3 oldCom = slot.Com;
        slot.Com = massSum > 0f ? comSum / massSum : Vec3.Zero;
        // The simulated body's position is its centre of mass, and joints hold their anchors relative to it.
        if (oldCom != slot.Com) ReanchorJointsOf(slot);

        // Placed before its shapes go in, so that each enters the tree once, where it belongs.
        rb.Data.Orientation = PhysicsMath.ToJ(rotation);
        rb.Position = PhysicsMath.ToJ(origin + rotation * slot.Com);
        slot.TakeFilterState();
        // A prepared body's shapes have their room in the look-up already.
        ReserveShapeLookup(Math.Max(0, vols.Count - PreparedRoomLeft(slot)));
        slot.HasSolidShapes = false;
        for (int i = 0; i < vols.Count; i++)
        {
            var v = vols[i];
            if (v._leftOut) continue;
            if (!v._builtTrigger) slot.HasSolidShapes = true;
            ShapeReuse.Build(v, new ShapeSource(v._builtKey, v._relPosition - slot.Com, v._relRotation, v._builtScale));
            var shapes = v._shapes;
            for (int k = 0; k < shapes.Count; k++)
            {
                rb.AddShape(shapes[k], MassInertiaUpdateMode.Preserve);
                _shapesById[shapes[k].ShapeId] = shapes[k];
            }
            CountLivePrepared(slot, shapes.Count);
        }
        if (slot.Body != null) UpdateMass(slot);

        slot.ChainVersion = ChainVersion(tr);
        slot.CachedParent = tr.Parent;
        slot.PoseMoved = true; // a kinematic body heads for its target anew
    }

    private static bool Vec3Finite(Vec3 v) => float.IsFinite(v.x) && float.IsFinite(v.y) && float.IsFinite(v.z);

    /// <summary>Mass from the body's field, inertia from its solid colliders' shapes about the centre of mass.</summary>
    private void UpdateMass(BodySlot slot)
    {
        var body = slot.Body!;
        float mass = body.mass;
        if (!(mass > 0f) || float.IsInfinity(mass))
        {
            World.Log.Error($"Physics body of '{body.SceneObject.HierarchyPath}': mass {mass} is not positive and finite; 1 is used.");
            body.mass = mass = 1f;
        }
        var inertia = JSymmetricMatrix.Zero;
        float total = 0f;
        var vols = slot.Volumes;
        for (int i = 0; i < vols.Count; i++)
        {
            var v = vols[i];
            if (v._builtTrigger || !v.GetMassShape(v._builtScale, out _, out _)) continue;
            var shapes = v._shapes;
            for (int k = 0; k < shapes.Count; k++)
            {
                shapes[k].CalculateMassInertia(out JSymmetricMatrix si, out _, out float sm);
                if (!(sm > 0f)) continue;
                inertia = JSymmetricMatrix.Add(in inertia, in si);
                total += sm;
            }
        }
        if (total > 0f) inertia = JSymmetricMatrix.Multiply(in inertia, mass / total);
        else inertia = JSymmetricMatrix.CreateScale(mass / 6f, mass / 6f, mass / 6f); // a unit cube's
        if (!(inertia.Determinant() > 0f)) inertia = JSymmetricMatrix.CreateScale(mass / 6f, mass / 6f, mass / 6f);
        slot.Rigid.SetMassInertia(in inertia, mass);
        slot.AppliedMass = mass;
        slot.Rigid.AllowedMotion = body.freezeRotation ? MotionAxes.Linear : MotionAxes.All;
        slot.AppliedFreeze = body.freezeRotation;
    }

    /// <summary>A number that changes whenever the transform or one of its ancestors is moved, turned, scaled or re-parented.</summary>
    internal static long ChainVersion(Transform t) => t.ChainVersion;

    /// <summary>Like <see cref="ChainVersion"/> from <paramref name="t"/> up to (not including) <paramref name="top"/>; -1 when top is not above it.</summary>
    internal static int RelativeVersion(Transform t, Transform top)
    {
        int sum = 0;
        for (var x = t; x != null; x = x.Parent)
        {
            if (x == top) return sum & int.MaxValue;
            sum += x.Version + 1;
        }
        return -1;
    }
}
