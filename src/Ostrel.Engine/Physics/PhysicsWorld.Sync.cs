using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Ostrel.Engine;

// Keeping the simulation and the transforms in step.
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Takes the world's list of moved transforms: the bodies and colliders on them are looked at
    /// this step (teleports, colliders moved under their bodies, scale changes); the rest keep
    /// their poses without being asked.
    /// </summary>
    private void TakeMovedTransforms()
    {
        var moved = World._movedTransforms;
        for (int i = 0; i < moved.Count; i++)
        {
            var t = moved[i];
            t._movedMark = false;
            var watchers = t._watchedBy;
            if (watchers == null) continue;
            for (int k = 0; k < watchers.Count; k++)
            {
                switch (watchers[k])
                {
                    case PhysicsBody { _slot: { } bodySlot }:
                        bodySlot.PoseMoved = true;
                        break;
                    case CollisionVolume { _registered: true } v:
                        v._poseMoved = true;
                        if (v._slot is { IsStatic: true } own && own.Transform == t)
                        {
                            own.PoseMoved = true;
                            _staticMoved = true;
                        }
                        break;
                }
            }
        }
        moved.Clear();
    }

    private bool _staticMoved;

    /// <summary>How many bodies ahead of the one at hand the per-body loops load the next ones' state.</summary>
    private const int LOAD_AHEAD = 4;

    /// <summary>
    /// Reads, a few bodies ahead, what the loop will read of that body: its flags, its body's
    /// settings, its simulated state and its transform's pose. The simulation step between has
    /// pushed them all out of the cache, and the loop's own reads of a body wait on each other
    /// (slot, then body, then simulated state), where these can all be on their way at once.
    /// Reads only: nothing is changed.
    /// </summary>
    private static void LoadAhead(List<BodySlot> slots, int at)
    {
        if ((uint)at >= (uint)slots.Count) return;
        var s = slots[at];
        if (s.Body is not { } body) return;
        Volatile.Read(ref s.AppliedKinematic);
        Volatile.Read(ref s.PendingAcceleration.x);
        Volatile.Read(ref body.mass);
        ref var data = ref s.Rigid.Data;
        Volatile.Read(ref data.Position.X);
        Volatile.Read(ref data.Velocity.X);
        s.Transform.LoadPose();
    }

    /// <summary>
    /// Notices colliders whose size, offset or trigger flag changed (their fields are read every
    /// step, as code may set them at any time), and those moved since the last step whose scale
    /// or place under their body changed.
    /// </summary>
    private void PollVolumes()
    {
        for (int i = 0; i < _volumes.Count; i++)
        {
            var v = _volumes[i];
            bool moved = v._poseMoved;
            // Most colliders neither moved nor changed: decided from the collider alone.
            bool changed = v.isTrigger != v._builtTrigger || !v.CurrentKey().Equals(v._builtKey);
            if (!moved && !changed) continue;
            v._poseMoved = false;
            var slot = v._slot;
            if (slot == null || v._pending || slot.Dirty) continue;
            if (moved)
            {
                var vt = v.Transform;
                if (vt != slot.Transform)
                {
                    // On a child of its body's object: moved, re-parented, or taken from under the body.
                    int rel = RelativeVersion(vt, slot.Transform);
                    if (rel < 0) { MarkPending(v); continue; }
                    if (rel != v._builtRelativeVersion) { MarkDirty(slot); continue; }
                }
                else if (slot.IsStatic && vt.Parent != null && FindOwnerSlot(v) != null)
                {
                    MarkPending(v); // a static collider put under a body
                    continue;
                }
                // No scale or parent on the way up changed since the scale was last found the same: it still is.
                if (vt.ScaleVersion != v._scaleSeen)
                {
                    if (vt.LossyScale != v._builtScale) { MarkDirty(slot); continue; }
                    v._scaleSeen = vt.ScaleVersion;
                }
            }
            if (changed) MarkDirty(slot);
        }
    }

    /// <summary>Components were added to or removed from an object: its colliders, and those of a body on it, listen anew; its joints look for their body again.</summary>
    internal void ComponentsChanged(SceneObject obj)
    {
        var comps = obj._components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case CollisionVolume { _registered: true } v:
                    RefreshListeners(v);
                    break;
                case PhysicsBody { _slot: { } slot }:
                    var vols = slot.Volumes;
                    for (int k = 0; k < vols.Count; k++) RefreshListeners(vols[k]);
                    break;
                case LimbJoint j:
                    j._ownBodyKnown = false;
                    break;
            }
        }
    }

    private void SetSlot(CollisionVolume v, BodySlot? slot)
    {
        v._slot = slot;
        RefreshListeners(v);
    }

    /// <summary>
    /// The contact moments listened to on the collider's object and its body's object, kept in the
    /// counts that tell whether trigger overlaps and a body's contacts need gathering at all.
    /// </summary>
    private void RefreshListeners(CollisionVolume v)
    {
        var obj = v.SceneObject;
        var bodyObj = v._slot?.BodyObject;
        if (bodyObj == obj) bodyObj = null;
        v._listensObject = ContactListeners.OnObject(obj);
        v._listensBody = bodyObj != null ? ContactListeners.OnObject(bodyObj) : 0;
        v._listens = v._listensObject | v._listensBody;
        // Trigger pairs are noted only where an overlap can be heard: a change re-sorts this body's pairs.
        if (((v._listens ^ v._filterListens) & ContactListeners.TRIGGER) != 0 && v._shapes.Count > 0 && v._slot != null) QueueRefilter(v._slot);

        int counted = v._registered && v._slot != null ? v._listens : 0;
        if ((v._countedListens & ContactListeners.TRIGGER) != 0) _triggerListeners--;
        if ((v._countedListens & ContactListeners.COLLISION) != 0) { v._countedSlot!.CollisionListeners--; _collisionListeners--; }
        v._countedListens = counted;
        v._countedSlot = counted != 0 ? v._slot : null;
        if ((counted & ContactListeners.TRIGGER) != 0) _triggerListeners++;
        if ((counted & ContactListeners.COLLISION) != 0) { v._slot!.CollisionListeners++; _collisionListeners++; }
    }

    private int _triggerListeners;
    private int _collisionListeners; // the sum of every body's CollisionListeners

    internal static void ApplySettings(BodySlot slot, float dt, bool force)
    {
        var body = slot.Body!;
        var rb = slot.Rigid;
        if (force || body.isKinematic != slot.AppliedKinematic)
        {
            rb.MotionType = body.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
            slot.AppliedKinematic = body.isKinematic;
            slot.PoseMoved = true; // a body turned kinematic heads for its transform from now on
            if (!body.isKinematic) rb.SetActivationState(true);
        }
        if (force || body.useGravity != slot.AppliedGravity)
        {
            rb.AffectedByGravity = body.useGravity;
            slot.AppliedGravity = body.useGravity;
        }
        if (force || body.drag != slot.AppliedDrag || body.angularDrag != slot.AppliedAngularDrag || dt != slot.AppliedStep)
        {
            // Damping per second turned into the simulation's loss per step.
            float lin = MathF.Max(0f, body.drag) * dt, ang = MathF.Max(0f, body.angularDrag) * dt;
            rb.Damping = (lin / (1f + lin), ang / (1f + ang));
            slot.AppliedDrag = body.drag;
            slot.AppliedAngularDrag = body.angularDrag;
            slot.AppliedStep = dt;
        }
        slot.DetectCollisions = body.detectCollisions;
    }

    /// <summary>
    /// A kinematic switch applied ahead of the step, so that a push given right after it takes:
    /// the other settings go with it, and a change of detection has the body's pairs filtered
    /// again, as it would at the step.
    /// </summary>
    internal void ApplySettingsAhead(BodySlot slot)
    {
        bool detect = slot.DetectCollisions;
        ApplySettings(slot, float.IsNaN(slot.AppliedStep) ? 0.02f : slot.AppliedStep, force: false);
        if (detect != slot.DetectCollisions) QueueRefilter(slot);
    }

    /// <summary>Before the simulation: settings, teleports, kinematic targets and pending accelerations.</summary>
    private void SyncBodiesIn(float dt)
    {
        int bodyListeners = 0;
        bool solidListener = false;
        for (int i = 0; i < _bodySlots.Count; i++)
        {
            LoadAhead(_bodySlots, i + LOAD_AHEAD);
            var slot = _bodySlots[i];
            if (slot.CollisionListeners != 0)
            {
                bodyListeners += slot.CollisionListeners;
                solidListener |= slot.HasSolidShapes;
            }
            var body = slot.Body!;
            var rb = slot.Rigid;
            if (body.isKinematic != slot.AppliedKinematic || body.useGravity != slot.AppliedGravity || body.drag != slot.AppliedDrag
                || body.angularDrag != slot.AppliedAngularDrag || dt != slot.AppliedStep || body.detectCollisions != slot.DetectCollisions
                || body.freezeRotation != slot.AppliedFreeze || body.mass != slot.AppliedMass)
            {
                bool detect = slot.DetectCollisions;
                ApplySettings(slot, dt, force: false);
                if (detect != slot.DetectCollisions) QueueRefilter(slot);
                if (body.freezeRotation != slot.AppliedFreeze)
                {
                    rb.AllowedMotion = body.freezeRotation ? MotionAxes.Linear : MotionAxes.All;
                    slot.AppliedFreeze = body.freezeRotation;
                }
                if (body.mass != slot.AppliedMass) UpdateMass(slot);
            }

            bool moved = slot.PoseMoved;
            bool pushed = slot.PendingAcceleration != Vec3.Zero;
            if (!moved && !pushed && !slot.HasMovePosition && !slot.HasMoveRotation && !slot.KinematicMoved && !slot.AppliedKinematic) continue;
            var tr = slot.Transform;
            slot.PoseMoved = false;
            long chain = long.MinValue;
            if (slot.AppliedKinematic)
            {
                // A kinematic body left alone, at rest on its target, needs nothing this step.
                if (moved || slot.KinematicMoved || slot.HasMovePosition || slot.HasMoveRotation
                    || rb.Data.Velocity != JVector.Zero || rb.Data.AngularVelocity != JVector.Zero)
                {
                    Vec3 p;
                    Quat q;
                    if (slot.HasMovePosition || slot.HasMoveRotation)
                    {
                        p = slot.HasMovePosition ? slot.MoveTargetPosition : tr.Position;
                        q = slot.HasMoveRotation ? slot.MoveTargetRotation : tr.Rotation;
                    }
                    else tr.GetWorldPose(out p, out q);
                    Vec3 target = p + q * slot.Com;
                    Vec3 current = PhysicsMath.ToVec(rb.Position);
                    Quat currentRot = PhysicsMath.ToQuat(rb.Orientation);
                    Vec3 v = (target - current) / dt;
                    Vec3 w = PhysicsMath.AngularVelocityBetween(currentRot, q, dt);
                    rb.Velocity = PhysicsMath.ToJ(v);
                    rb.AngularVelocity = PhysicsMath.ToJ(w);
                    slot.KinematicTarget = target;
                    slot.KinematicRotation = q;
                    slot.KinematicMoved = v != Vec3.Zero || w != Vec3.Zero;
                    if (slot.KinematicMoved && !rb.IsActive) rb.SetActivationState(true);
                }
                slot.PendingAcceleration = Vec3.Zero;
            }
            else
            {
                if (moved || slot.HasMovePosition || slot.HasMoveRotation)
                {
                    chain = ChainVersion(tr);
                    if (chain != slot.ChainVersion || tr.Parent != slot.CachedParent || slot.HasMovePosition || slot.HasMoveRotation)
                    {
                        // Moved from code: the body jumps there, keeping its velocity.
                        Vec3 p = slot.HasMovePosition ? slot.MoveTargetPosition : tr.Position;
                        Quat q = slot.HasMoveRotation ? slot.MoveTargetRotation : tr.Rotation;
                        Teleport(rb, PhysicsMath.ToJ(p + q * slot.Com), PhysicsMath.ToJ(q), dt);
                    }
                }
                if (pushed)
                {
                    rb.Velocity += PhysicsMath.ToJ(slot.PendingAcceleration * dt);
                    slot.PendingAcceleration = Vec3.Zero;
                    if (!rb.IsActive) rb.SetActivationState(true);
                }
            }
            if (moved)
            {
                // Nothing between here and there moves a transform: the version taken above still holds.
                slot.ChainVersion = chain != long.MinValue ? chain : ChainVersion(tr);
                slot.CachedParent = tr.Parent;
            }
        }

        // Speeds at the start of the step, of the bodies awake now (the rest stand still), for the
        // speed of impact of contacts gathered after it: needed only while some body that listens
        // has solid shapes (a blade's reach, all trigger, makes no contacts), or a static collider listens.
        if (solidListener || _collisionListeners != bodyListeners) TakeVelocitiesBefore();

        if (!_staticMoved) return;
        _staticMoved = false;
        for (int i = 0; i < _staticSlots.Count; i++)
        {
            var slot = _staticSlots[i];
            if (!slot.PoseMoved) continue;
            slot.PoseMoved = false;
            var tr = slot.Transform;
            long chain = ChainVersion(tr);
            if (chain == slot.ChainVersion) continue;
            slot.ChainVersion = chain;
            slot.CachedParent = tr.Parent;
            slot.Rigid.Data.Orientation = PhysicsMath.ToJ(tr.Rotation);
            slot.Rigid.Position = PhysicsMath.ToJ(tr.Position);
            StaticsChanged();
        }
    }

    private void TakeVelocitiesBefore()
    {
        int step = _stepIndex;
        var bodies = _sim.RigidBodies;
        for (int i = 0; i < bodies.ActiveCount; i++)
        {
            var rb = bodies[i];
            if (rb.Tag is not BodySlot { Body: not null } slot) continue;
            ref var data = ref rb.Data;
            slot.VelocityBefore = PhysicsMath.ToVec(data.Velocity);
            slot.AngularVelocityBefore = PhysicsMath.ToVec(data.AngularVelocity);
            slot.VelocityStep = step;
        }
    }

    /// <summary>
    /// Puts a dynamic body at a pose written from code, keeping its velocity. Its saved contact
    /// points are discarded as for any jump. A sleeping body takes the library's own path (one
    /// tree update for position and orientation, then a wake-up). An awake body's shapes are
    /// moved in the tree only where their new boxes leave the enlarged boxes the tree holds for
    /// them: the step that follows refits every awake body's boxes against those anyway, so a
    /// body turned on the spot (an agent facing its target) costs no tree work at all.
    /// </summary>
    private void Teleport(RigidBody rb, JVector position, JQuaternion orientation, float dt)
    {
        if (!rb.IsActive)
        {
            // The orientation goes in first, unannounced: setting the position then updates the
            // body's shapes in the tree once for both.
            rb.Data.Orientation = orientation;
            rb.Position = position;
            rb.SetActivationState(true);
            return;
        }
        ref var data = ref rb.Data;
        data.Position = position;
        data.Orientation = orientation;
        rb.ClearContactCache();
        rb.SetActivationState(true);
        var tree = _sim.DynamicTree;
        var nodes = tree.Nodes;
        foreach (var shape in rb.Shapes)
        {
            shape.UpdateWorldBoundingBox(dt);
            int n = ((IDynamicTreeProxy)shape).NodePtr;
            if ((uint)n >= (uint)nodes.Length || nodes[n].Proxy != shape || !nodes[n].ExpandedBox.Contains(shape.WorldBoundingBox))
            {
                tree.Update(shape, dt);
                nodes = tree.Nodes;
            }
        }
    }

    /// <summary>After the simulation: dynamic bodies write their poses into their transforms, parents first.</summary>
    private void WriteBodiesBack()
    {
        for (int i = 0; i < _bodySlots.Count; i++)
        {
            LoadAhead(_bodySlots, i + LOAD_AHEAD);
            var slot = _bodySlots[i];
            var rb = slot.Rigid;
            var tr = slot.Transform;
            if (slot.AppliedKinematic)
            {
                if (slot.KinematicMoved)
                {
                    // Integration drifts a little from the target; put the body exactly there.
                    // The drift lies far inside the margin of its boxes in the tree, which the
                    // step has just placed: the pose is written as it is, without moving them again.
                    ref var target = ref rb.Data;
                    target.Position = PhysicsMath.ToJ(slot.KinematicTarget);
                    target.Orientation = PhysicsMath.ToJ(slot.KinematicRotation);
                    foreach (var shape in rb.Shapes) shape.UpdateWorldBoundingBox();
                }
                if (slot.HasMovePosition || slot.HasMoveRotation)
                {
                    if (slot.HasMovePosition) tr.Position = slot.MoveTargetPosition;
                    if (slot.HasMoveRotation) tr.Rotation = slot.MoveTargetRotation;
                    slot.HasMovePosition = slot.HasMoveRotation = false;
                    slot.ChainVersion = ChainVersion(tr);
                }
                continue;
            }
            slot.HasMovePosition = slot.HasMoveRotation = false;
            // A resting top-level body has not moved. A resting nested one is written again only
            // when it or something above it moved since it was last written (a fallen limb under
            // a walking figure), or it came to rest where it was not written yet.
            ref var data = ref rb.Data;
            if (!rb.IsActive)
            {
                if (slot.Depth == 0) continue;
                if (data.Position == slot.WrittenPosition && data.Orientation == slot.WrittenOrientation && ChainVersion(tr) == slot.ChainVersion) continue;
            }
            slot.WrittenPosition = data.Position;
            slot.WrittenOrientation = data.Orientation;
            Quat r = PhysicsMath.ToQuat(data.Orientation);
            Vec3 p = PhysicsMath.ToVec(data.Position) - r * slot.Com;
            // Parents are written first, so this already counts any parent moved just before.
            slot.ChainVersion = tr.SetWorldPose(p, r, announceBelow: false);
            TellMovedBelow(tr, slot);
        }
    }

    /// <summary>
    /// A body's transform was written back: the watched transforms below go on the moved list, in
    /// the order a change passed down puts them there, except those watched only by the body's own
    /// colliders. Those keep their place on the body (the step that looks at a moved collider finds
    /// its place and its scale unchanged, and does nothing); a change from code of their place,
    /// their scale or their parent puts them on the list itself.
    /// </summary>
    private static void TellMovedBelow(Transform t, BodySlot slot)
    {
        var children = t.WatchedChildren;
        if (children == null) return;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (!OnlyOwnColliders(c, slot)) c.MarkMovedAlone();
            TellMovedBelow(c, slot);
        }
    }

    /// <summary>Whether every watcher of <paramref name="t"/> is a collider placed on <paramref name="slot"/> whose world scale was last found unchanged (one not finite is compared each time it moves).</summary>
    private static bool OnlyOwnColliders(Transform t, BodySlot slot)
    {
        var watchers = t._watchedBy;
        if (watchers == null) return true;
        for (int k = 0; k < watchers.Count; k++)
        {
            if (watchers[k] is not CollisionVolume v) return false;
            if (!v._registered) continue; // a moved collider that is not registered is not looked at
            if (v._slot != slot || v._pending || v._scaleSeen != t.ScaleVersion) return false;
        }
        return true;
    }

    /// <summary>
    /// Sorts every pair through the filter again and drops contacts it no longer allows: the
    /// collision matrix changed (content's layer settings, at load), which touches every pair.
    /// </summary>
    private void RefilterPairs()
    {
        _filterChanged = false;
        for (int i = 0; i < _bodySlots.Count; i++) _bodySlots[i].TakeFilterState();
        for (int i = 0; i < _staticSlots.Count; i++) _staticSlots[i].TakeFilterState();
        for (int i = 0; i < _refilterSlots.Count; i++) _refilterSlots[i].RefilterQueued = false;
        _refilterSlots.Clear();
        _sim.DynamicTree.Filter = _treeFilter;
        _keyScratch.Clear();
        var contacts = _sim.RawData.Contacts;
        for (int i = 0; i < contacts.Length; i++)
        {
            ref var c = ref contacts[i];
            if (!ContactAllowed(c.Key)) _keyScratch.Add(c.Key);
        }
        RemoveContacts();
    }

    /// <summary>A change of layer, detection, listeners or joints on this body: its pairs are filtered again before the next simulation.</summary>
    private void QueueRefilter(BodySlot slot)
    {
        if (slot.RefilterQueued || slot.Removed) return;
        slot.RefilterQueued = true;
        _refilterSlots.Add(slot);
    }

    private readonly List<BodySlot> _refilterSlots = new();
    private readonly List<Jitter2.Collision.Shapes.RigidBodyShape> _refilterShapes = new();

    /// <summary>
    /// Filters only the pairs of the bodies that changed: their shapes leave the tree under the
    /// verdicts they entered with and enter again under the new ones (the tree asks the filter
    /// about each shape whose box overlaps theirs), and contacts no longer allowed are dropped.
    /// </summary>
    private void RefilterQueued()
    {
        var tree = _sim.DynamicTree;
        for (int i = 0; i < _refilterSlots.Count; i++)
        {
            var slot = _refilterSlots[i];
            slot.RefilterQueued = false;
            if (slot.Removed) continue;
            var rb = slot.Rigid;
            _refilterShapes.Clear();
            var vols = slot.Volumes;
            for (int k = 0; k < vols.Count; k++)
            {
                var shapes = vols[k]._shapes;
                for (int m = 0; m < shapes.Count; m++)
                {
                    if (shapes[m].RigidBody != rb) continue;
                    tree.RemoveProxy(shapes[m]);
                    _refilterShapes.Add(shapes[m]);
                }
            }
            slot.TakeFilterState();
            bool active = rb.IsActive;
            for (int k = 0; k < _refilterShapes.Count; k++) tree.AddProxy(_refilterShapes[k], active);
            _refilterShapes.Clear();

            _keyScratch.Clear();
            foreach (var arbiter in rb.Contacts)
                if (!ContactAllowed(arbiter.Handle.Data.Key)) _keyScratch.Add(arbiter.Handle.Data.Key);
            RemoveContacts();
        }
        _refilterSlots.Clear();
    }

    private bool ContactAllowed(ArbiterKey key)
    {
        if (!_shapesById.TryGetValue(key.Key1, out var s1) || !_shapesById.TryGetValue(key.Key2, out var s2)) return true;
        if (s1 is not IVolumeShape a || s2 is not IVolumeShape b) return true;
        return !a.Volume._builtTrigger && !b.Volume._builtTrigger && PairPossible(a.Volume, b.Volume);
    }

    /// <summary>Removes the contacts of <see cref="_keyScratch"/>, in the order of their keys (a body's contact set has none of its own).</summary>
    private void RemoveContacts()
    {
        CollectionsMarshal.AsSpan(_keyScratch).Sort(s_keyOrder);
        for (int i = 0; i < _keyScratch.Count; i++)
            if (_sim.GetArbiter(_keyScratch[i].Key1, _keyScratch[i].Key2, out Arbiter? arbiter) && arbiter != null) _sim.Remove(arbiter);
        _keyScratch.Clear();
    }

    private static readonly Comparison<ArbiterKey> s_keyOrder = static (a, b) => a.Key1 != b.Key1 ? a.Key1.CompareTo(b.Key1) : a.Key2.CompareTo(b.Key2);

    private readonly List<ArbiterKey> _keyScratch = new();
}
