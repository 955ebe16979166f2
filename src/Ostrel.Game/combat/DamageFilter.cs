using Ostrel.Engine;

namespace Ostrel.Combat;

/// <summary>
/// The gate in front of a body's hit points (the <see cref="HPHolder"/> on this object). It
/// drops a repeat of the last damage id it took, zeroes kinds of hit outside its mask, takes the
/// rest off the hit points, shows the effect through a <see cref="DamageEffects"/> here, and for
/// a hit that took points reports its source and buffers its push in a
/// <see cref="DamageForceBuffer"/> here.
/// </summary>
public sealed class DamageFilter : Component
{
    public class DamageEvent : InvokableEvent<int> { }

    public DamageEvent ReportDamageSource = new();
    /// <summary>Kinds of hit this body takes.</summary>
    public DamageType damageType = DamageType.NONE;
    /// <summary>Damage id of the last packet of an accepted kind that passed the repeat test.</summary>
    [NonSerialized] public int lastDamageId = -1;

    private bool _reportedNoHolder;

    /// <summary>Whether the hit removed at least one hit point.</summary>
    public bool TakeDamage(DamagePacket p)
    {
        if (p.damageId == lastDamageId) return false;
        // Only a kind this body takes is remembered: a rejected blow (a friend's sword brushing
        // past) must not make the repeat test forget the swing that is hurting it.
        if ((damageType & p.type) != 0) lastDamageId = p.damageId;
        else p.amount = 0;

        int taken = 0;
        var holder = GetComponent<HPHolder>();
        if (holder != null) taken = holder.TakeDamage(p.amount);
        else if (!_reportedNoHolder)
        {
            // A body without hit points takes nothing; say so once rather than at every hit.
            _reportedNoHolder = true;
            Log.Error($"DamageFilter on '{SceneObject.HierarchyPath}' has no HPHolder on its object: hits take nothing");
        }

        GetComponent<DamageEffects>()?.SpawnEffect(p.type, p.amount, p.location);
        if (taken <= 0) return false;

        ReportDamageSource.Invoke(p.sourceId);
        if (p.rigidBody != null) GetComponent<DamageForceBuffer>()?.ReportDamageForce(p.rigidBody, p.forceApplied);
        return true;
    }
}
