using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;

namespace Ostrel.Engine;

/// <summary>
/// Sets a limb joint's constraints to a new rest pose in place, as if they had been made anew
/// from the pose as it stands: the same anchor and axes computed from the bodies now, no impulse
/// carried over, and new ids in the order new constraints would have taken them (the simulation
/// solves constraints in id order). No constraint is removed or made, so nothing is allocated.
/// </summary>
internal static class JointAnchoring
{
    public static void Reanchor(LimbJoint j, JVector anchor, JVector axis, float swing, float low, float high)
    {
        var socket = j._socket!;
        var cone = j._cone!;
        var twist = j._twist!;
        Renew(socket);
        socket.Initialize(anchor);
        socket.ResetWarmStart();
        Renew(cone);
        cone.Initialize(axis, AngularLimit.FromDegree(0f, swing));
        cone.ResetWarmStart();
        Renew(twist);
        twist.Initialize(axis, axis, AngularLimit.FromDegree(low, high));
        twist.ResetWarmStart();
        // A constraint made anew wakes the islands of both its bodies.
        WakeIfAsleep(j._body1!);
        WakeIfAsleep(j._body2!);
    }

    private static void Renew(Constraint c)
    {
        if (c.IsSmallConstraint) c.SmallHandle.Data.ConstraintId = JWorld.RequestId();
        else c.Handle.Data.ConstraintId = JWorld.RequestId();
    }

    private static void WakeIfAsleep(Jitter2.Dynamics.RigidBody b)
    {
        if (b.MotionType != Jitter2.Dynamics.MotionType.Static && !b.IsActive) b.SetActivationState(true);
    }
}
