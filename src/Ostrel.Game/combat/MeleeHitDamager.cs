using Ostrel.Engine;

namespace Ostrel.Combat;

/// <summary>
/// A striking collider: hurts what it touches, entering its trigger or colliding with it. All
/// hits of one enabled period (one swing) share a damage id, so a swing hurts each body once
/// however many of its parts it touches; switching it off and on starts a new swing.
/// </summary>
public sealed class MeleeHitDamager : Component, IContentValidation
{
    public DamageType damageType = DamageType.NONE;
    public int damageAmount;
    /// <summary>Size of the push given with each hit.</summary>
    public float forceAmount;
    /// <summary>Push along <see cref="forceDirection"/> (world space) instead of away from the damager.</summary>
    public bool overrideForceDirection;
    public Vec3 forceDirection;
    /// <summary>Invoked after each hit that removed hit points.</summary>
    public InvokableEvent onSuccessfulHit = new();
    [NonSerialized] public int damageId;
    /// <summary>Once set, the damager deals no more damage.</summary>
    [NonSerialized] public bool disabled;

    private readonly DamagePacket _packet = new();
    private bool _reportedNoIds;

    /// <summary>Stops the damager for good. For designer wiring.</summary>
    public void SetDisabled() => disabled = true;

    protected override void OnEnabled()
    {
        var ids = DealerIds.Find(this, ref _reportedNoIds);
        if (ids != null) damageId = ids.GenerateId();
    }

    protected override void OnTriggerEntered(CollisionVolume other) => Strike(other);
    protected override void OnCollisionBegan(ContactInfo contact) => Strike(contact.Collider);

    private void Strike(CollisionVolume other)
    {
        if (disabled) return;
        var location = other.SceneObject.GetComponent<DamageLocation>();
        if (location == null || DealerIds.IsOwnBody(this, location)) return;
        if (GetComponent<RandomIdGenerator>() == null) return; // reported when enabled

        Vec3 from = Transform.Position;
        Vec3 direction = overrideForceDirection && forceDirection.SqrLength > 0f
            ? forceDirection
            : other.ClosestPoint(from) - from;

        var p = _packet.Clear();
        p.location = from;
        p.amount = damageAmount;
        p.forceApplied = direction.Normalized * forceAmount;
        p.damageId = damageId;
        p.rigidBody = other.AttachedBody;
        p.sourceId = -1;
        p.type = damageType;
        if (location.TakeDamage(p)) onSuccessfulHit.Invoke();
    }

    public void ValidateContent(List<string> problems) => DealerIds.Validate(this, problems);
}
