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
            }
        var t = root.Transform;
        for (int i = 0; i < t.ChildCount; i++) PrepareBodies(t.GetChild(i).SceneObject);
    }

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
