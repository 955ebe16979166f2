using Jitter2.Dynamics;

namespace Ostrel.Engine;

// Bodies switched off keep their simulated body, so that switching them on again (a sword's
// reach for each blow, a part shown and hidden) makes nothing new.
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
    /// Makes, before play, the simulated bodies of the physics bodies under <paramref name="root"/>
    /// (itself included) that are switched off, such as a weapon's reach shown for each blow only,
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
            if (body._slot != null || body._parked != null || body.IsDestroyed) continue;
            var rb = _sim.CreateRigidBody();
            var slot = new BodySlot(rb, body, body.Transform);
            rb.Tag = slot;
            ReserveBodyPools(slot);
            Park(body, slot);
            _prepared.Add(body);
        }
        _bodyScratch.Clear();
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
