using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Ostrel.Engine;

// Keeping the simulation and the transforms in step.
public sealed partial class PhysicsWorld
{
    /// <summary>Notices colliders whose size, offset, scale, trigger flag or place under their body changed.</summary>
    private void PollVolumes()
    {
        for (int i = 0; i < _volumes.Count; i++)
        {
            var v = _volumes[i];
            var slot = v._slot;
            if (slot == null || v._pending) continue;
            if (slot.Dirty) continue;
            var vt = v.Transform;
            int rel = RelativeVersion(vt, slot.Transform);
            if (rel < 0 || (slot.IsStatic && FindOwnerSlot(v) != null))
            {
                MarkPending(v); // moved under another body
                continue;
            }
            if (rel != v._builtRelativeVersion || v.isTrigger != v._builtTrigger || vt.LossyScale != v._builtScale || !v.CurrentKey().Equals(v._builtKey))
                MarkDirty(slot);
        }
    }

    private static void ApplySettings(BodySlot slot, float dt, bool force)
    {
        var body = slot.Body!;
        var rb = slot.Rigid;
        if (force || body.isKinematic != slot.AppliedKinematic)
        {
            rb.MotionType = body.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
            slot.AppliedKinematic = body.isKinematic;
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

    /// <summary>Before the simulation: settings, teleports, kinematic targets and pending accelerations.</summary>
    private void SyncBodiesIn(float dt)
    {
        for (int i = 0; i < _bodySlots.Count; i++)
        {
            var slot = _bodySlots[i];
            var body = slot.Body!;
            var rb = slot.Rigid;
            bool detect = slot.DetectCollisions;
            ApplySettings(slot, dt, force: false);
            if (detect != slot.DetectCollisions) _purgeRequested = true;
            if (body.freezeRotation != slot.AppliedFreeze)
            {
                rb.AllowedMotion = body.freezeRotation ? MotionAxes.Linear : MotionAxes.All;
                slot.AppliedFreeze = body.freezeRotation;
            }
            if (body.mass != slot.AppliedMass) UpdateMass(slot);

            var tr = slot.Transform;
            long chain = ChainVersion(tr);
            if (slot.AppliedKinematic)
            {
                Vec3 p = slot.HasMovePosition ? slot.MoveTargetPosition : tr.Position;
                Quat q = slot.HasMoveRotation ? slot.MoveTargetRotation : tr.Rotation;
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
                slot.PendingAcceleration = Vec3.Zero;
            }
            else
            {
                if (chain != slot.ChainVersion || tr.Parent != slot.CachedParent || slot.HasMovePosition || slot.HasMoveRotation)
                {
                    // Moved from code: the body jumps there, keeping its velocity.
                    Vec3 p = slot.HasMovePosition ? slot.MoveTargetPosition : tr.Position;
                    Quat q = slot.HasMoveRotation ? slot.MoveTargetRotation : tr.Rotation;
                    rb.Position = PhysicsMath.ToJ(p + q * slot.Com);
                    rb.Orientation = PhysicsMath.ToJ(q);
                    if (!rb.IsActive) rb.SetActivationState(true);
                }
                if (slot.PendingAcceleration != Vec3.Zero)
                {
                    rb.Velocity += PhysicsMath.ToJ(slot.PendingAcceleration * dt);
                    slot.PendingAcceleration = Vec3.Zero;
                    if (!rb.IsActive) rb.SetActivationState(true);
                }
            }
            slot.ChainVersion = chain;
            slot.CachedParent = tr.Parent;
            slot.VelocityBefore = PhysicsMath.ToVec(rb.Velocity);
            slot.AngularVelocityBefore = PhysicsMath.ToVec(rb.AngularVelocity);
        }

        for (int i = 0; i < _staticSlots.Count; i++)
        {
            var slot = _staticSlots[i];
            var tr = slot.Transform;
            long chain = ChainVersion(tr);
            if (chain == slot.ChainVersion) continue;
            slot.ChainVersion = chain;
            slot.CachedParent = tr.Parent;
            slot.Rigid.Position = PhysicsMath.ToJ(tr.Position);
            slot.Rigid.Orientation = PhysicsMath.ToJ(tr.Rotation);
        }
    }

    /// <summary>After the simulation: dynamic bodies write their poses into their transforms, parents first.</summary>
    private void WriteBodiesBack()
    {
        for (int i = 0; i < _bodySlots.Count; i++)
        {
            var slot = _bodySlots[i];
            var rb = slot.Rigid;
            var tr = slot.Transform;
            if (slot.AppliedKinematic)
            {
                if (slot.KinematicMoved)
                {
                    // Integration drifts a little from the target; put the body exactly there.
                    Vec3 at = PhysicsMath.ToVec(rb.Position);
                    if ((at - slot.KinematicTarget).SqrLength > 1e-10f) rb.Position = PhysicsMath.ToJ(slot.KinematicTarget);
                    Quat q = PhysicsMath.ToQuat(rb.Orientation);
                    if (MathF.Abs(Quat.Dot(q, slot.KinematicRotation)) < 0.9999999f) rb.Orientation = PhysicsMath.ToJ(slot.KinematicRotation);
                }
                if (slot.HasMovePosition || slot.HasMoveRotation)
                {
                    if (slot.HasMovePosition) tr.Position = slot.MoveTargetPosition;
                    if (slot.HasMoveRotation) tr.Rotation = slot.MoveTargetRotation;
                    slot.HasMovePosition = slot.HasMoveRotation = false;
                }
                continue;
            }
            slot.HasMovePosition = slot.HasMoveRotation = false;
            // A resting top-level body has not moved; nested ones follow their parents, so always write those.
            if (!rb.IsActive && slot.Depth == 0) continue;
            Quat r = PhysicsMath.ToQuat(rb.Orientation);
            Vec3 p = PhysicsMath.ToVec(rb.Position) - r * slot.Com;
            if (tr.Parent == null)
            {
                tr.LocalPosition = p;
                tr.LocalRotation = r;
            }
            else tr.SetPositionAndRotation(p, r);
        }
        for (int i = 0; i < _bodySlots.Count; i++) _bodySlots[i].ChainVersion = ChainVersion(_bodySlots[i].Transform);
    }

    /// <summary>Drops contacts that the filter would no longer allow (layer, matrix or detect-collisions changes).</summary>
    private void PurgeFilteredContacts()
    {
        _purgeRequested = false;
        _keyScratch.Clear();
        var contacts = _sim.RawData.Contacts;
        for (int i = 0; i < contacts.Length; i++)
        {
            ref var c = ref contacts[i];
            if (!_shapesById.TryGetValue(c.Key.Key1, out var s1) || !_shapesById.TryGetValue(c.Key.Key2, out var s2)) continue;
            if (s1 is not IVolumeShape a || s2 is not IVolumeShape b) continue;
            if (!SolidPairCollides(a.Volume, b.Volume)) _keyScratch.Add(c.Key);
        }
        for (int i = 0; i < _keyScratch.Count; i++)
            if (_sim.GetArbiter(_keyScratch[i].Key1, _keyScratch[i].Key2, out Arbiter? arbiter) && arbiter != null) _sim.Remove(arbiter);
        _keyScratch.Clear();
    }

    private readonly List<ArbiterKey> _keyScratch = new();
}
