using Ostrel.Engine;

namespace Ostrel.Combat;

/// <summary>
/// Holds the push of the last hit that got through to this body until a designer-wired event
/// calls <see cref="ApplyForceAndFlush"/>. Each report replaces the one before.
/// </summary>
public class DamageForceBuffer : Component
{
    /// <summary>When set, takes the buffered push instead of the body the hit reported.</summary>
    public PhysicsBody? optionalOverride;
    [NonSerialized] public PhysicsBody? objectToApplyForce;
    [NonSerialized] public Vec3 forceToApply;

    public void ReportDamageForce(PhysicsBody body, Vec3 force)
    {
        objectToApplyForce = body;
        forceToApply = force;
    }

    /// <summary>Gives the stored push as an impulse and forgets it; nothing when none is stored. For designer wiring.</summary>
    public void ApplyForceAndFlush()
    {
        if (objectToApplyForce == null) return;
        if (optionalOverride != null) objectToApplyForce = optionalOverride;
        // A body destroyed since the hit takes no push.
        if (objectToApplyForce.IsAlive) objectToApplyForce.AddImpulse(forceToApply);
        objectToApplyForce = null;
        forceToApply = Vec3.Zero;
    }
}
