using Jitter2.Dynamics;

namespace Ostrel.Engine;

// Kinematic bodies switched off keep their simulated body, so that switching them on again (a
// sword's reach for each blow) makes nothing new. Only kinematic ones: a dynamic body taken
// again from a parked one did not move exactly as a new one (a stage's scripted win was lost),
// so dynamic bodies still leave the simulation and come back new.
public sealed partial class PhysicsWorld
{
    // Long enough never to fall asleep while parked: it is woken as new when taken again.
    private static readonly TimeSpan s_parkedDeactivation = TimeSpan.FromDays(10_000);

    /// <summary>
    /// Keeps the simulated body of a body switched off, its shapes, contacts and joints already
    /// gone: still, weightless and awake, touching nothing, so that taken again it is as a new one.
    /// </summary>
    private void Park(PhysicsBody body, BodySlot slot)
    {
        var rb = slot.Rigid;
        if (!body.isKinematic)
        {
            _sim.Remove(rb);
            return;
        }
        slot.ParkedDeactivation = rb.DeactivationTime;
        rb.MotionType = MotionType.Kinematic; // drops queued forces; neither gravity nor contacts move it
        rb.Velocity = Jitter2.LinearMath.JVector.Zero;
        rb.AngularVelocity = Jitter2.LinearMath.JVector.Zero;
        rb.DeactivationTime = s_parkedDeactivation;
        body._parked = slot;
    }

    /// <summary>The parked slot of <paramref name="body"/> made ready as a new one, or null when it has none.</summary>
    private BodySlot? Unpark(PhysicsBody body)
    {
        var slot = body._parked;
        if (slot == null) return null;
        body._parked = null;
        if (slot.Rigid.World != _sim) return null;
        // Turned dynamic while off: it comes back as a new body, as dynamic bodies do.
        if (!body.isKinematic)
        {
            _sim.Remove(slot.Rigid);
            return null;
        }
        slot.ResetForReuse();
        var rb = slot.Rigid;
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
            if (Prepare(_bodyScratch[i])) _prepared.Add(_bodyScratch[i]);
        _bodyScratch.Clear();
    }

    private bool Prepare(PhysicsBody body)
    {
        if (body._slot != null || body._parked != null || body.IsDestroyed || !body.isKinematic) return false;
        var rb = _sim.CreateRigidBody();
        var slot = new BodySlot(rb, body, body.Transform);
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
        var slot = body._parked;
        if (slot == null) return;
        body._parked = null;
        if (!_sim.IsDisposed && slot.Rigid.World == _sim) _sim.Remove(slot.Rigid);
    }
}
