using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;

namespace Ostrel.Engine;

// Limb joints: made once both bodies are simulated, remade when either body is.
public sealed partial class PhysicsWorld
{
    /// <summary>The limb joints in the world, for benchmarks that step a bare copy of its bodies beside it.</summary>
    internal IReadOnlyList<LimbJoint> Joints => _joints;

    internal void AddJoint(LimbJoint joint)
    {
        if (!_joints.Contains(joint)) _joints.Add(joint);
    }

    internal void RemoveJoint(LimbJoint joint)
    {
        _joints.Remove(joint);
        TearDown(joint);
    }

    private void SyncJoints()
    {
        for (int i = 0; i < _joints.Count; i++) SyncJoint(_joints[i]);
    }

    private void SyncJoint(LimbJoint j)
    {
        var own = j.OwnBody;
        var ownSlot = own?._slot;
        var connected = j.connectedBody;
        BodySlot? otherSlot = connected != null ? connected._slot : null;
        if (ownSlot == null || (connected != null && otherSlot == null) || otherSlot == ownSlot)
        {
            TearDown(j);
            if (!j._reportedProblem && (own == null || otherSlot == ownSlot && otherSlot != null))
            {
                j._reportedProblem = true;
                World.Log.Error(own == null
                    ? $"Limb joint of '{j.SceneObject.HierarchyPath}': the object has no physics body; the joint holds nothing."
                    : $"Limb joint of '{j.SceneObject.HierarchyPath}': the connected body is the joint's own body; the joint holds nothing.");
            }
            return;
        }
        // The slots stand for their simulated bodies (a slot keeps its body for good), and are
        // compared without reading them: most joints are unchanged, and this runs for each every step.
        bool unchanged = j._socket != null && j._slot1 == otherSlot && j._slot2 == ownSlot && j.BuiltFromCurrent() && j._socket.IsValid;
        if (unchanged && !j._reanchor) return;
        RigidBody b1 = otherSlot?.Rigid ?? _sim.NullBody;
        RigidBody b2 = ownSlot.Rigid;
        bool reanchor = unchanged;
        j._reanchor = false;

        if (!reanchor) TearDown(j);
        var tr = j.Transform;
        var anchor = PhysicsMath.ToJ(tr.TransformPoint(j.anchor));
        Vec3 axisWorld = tr.TransformDirection(j.axis).Normalized;
        if (axisWorld == Vec3.Zero) axisWorld = tr.Right;
        var axis = PhysicsMath.ToJ(axisWorld);
        float swing = Math.Clamp(j.swingLimit, 0.5f, 179f);
        float low = MathF.Min(j.twistLimitLow, j.twistLimitHigh), high = MathF.Max(j.twistLimitLow, j.twistLimitHigh);

        if (reanchor)
        {
            JointAnchoring.Reanchor(j, anchor, axis, swing, low, high);
            return;
        }
        j._socket = _sim.CreateConstraint<BallSocket>(b1, b2);
        j._socket.Initialize(anchor);
        j._cone = _sim.CreateConstraint<ConeLimit>(b1, b2);
        j._cone.Initialize(axis, AngularLimit.FromDegree(0f, swing));
        j._twist = _sim.CreateConstraint<TwistAngle>(b1, b2);
        j._twist.Initialize(axis, axis, AngularLimit.FromDegree(low, high));
        j._body1 = b1;
        j._body2 = b2;
        j._slot1 = otherSlot;
        j._slot2 = ownSlot;
        j._builtKey = j.CurrentKey();
        j._builtTwistLow = j.twistLimitLow;
        j._builtTwistHigh = j.twistLimitHigh;
        j._builtCollision = j.enableCollision;
        if (otherSlot != null && !j.enableCollision)
        {
            (otherSlot.Jointed ??= new List<BodySlot>()).Add(ownSlot);
            (ownSlot.Jointed ??= new List<BodySlot>()).Add(otherSlot);
            QueueRefilter(otherSlot);
            QueueRefilter(ownSlot);
        }
    }

    private void TearDown(LimbJoint j)
    {
        if (j._socket == null) return;
        if (!_sim.IsDisposed)
        {
            if (j._socket.IsValid) _sim.Remove(j._socket);
            if (j._cone != null && j._cone.IsValid) _sim.Remove(j._cone);
            if (j._twist != null && j._twist.IsValid) _sim.Remove(j._twist);
        }
        if (j._slot1 != null && j._slot2 != null && !j._builtCollision)
        {
            j._slot1.Jointed?.Remove(j._slot2);
            j._slot2.Jointed?.Remove(j._slot1);
            QueueRefilter(j._slot1);
            QueueRefilter(j._slot2);
        }
        j._socket = null;
        j._reanchor = false;
        j._cone = null;
        j._twist = null;
        j._body1 = j._body2 = null;
        j._slot1 = j._slot2 = null;
    }

    /// <summary>
    /// The body's centre of mass moved (a trigger turned solid, a collider added): joints hold
    /// their anchors relative to it, so the joints on this body take the pose as it stands as
    /// their rest pose again, at the next joint sync, or they would pull the limbs off by the shift.
    /// </summary>
    private void ReanchorJointsOf(BodySlot slot)
    {
        for (int i = 0; i < _joints.Count; i++)
        {
            var j = _joints[i];
            if (j._socket != null && (j._slot1 == slot || j._slot2 == slot)) j._reanchor = true;
        }
    }

    /// <summary>A body left the simulation: joints on it fall apart (and are remade when it returns).</summary>
    private void ForgetJointsOf(BodySlot slot)
    {
        for (int i = 0; i < _joints.Count; i++)
        {
            var j = _joints[i];
            if (j._slot1 == slot || j._slot2 == slot) TearDown(j);
        }
    }
}
