using Ostrel.Engine;

namespace Ostrel.Combat;

/// <summary>
/// One hittable part of a body, on the part's collider object: scales each hit by
/// <see cref="multiplier"/> and passes it to the nearest <see cref="DamageFilter"/> up the
/// hierarchy, found once at creation. Every dealer delivers its packets here.
/// </summary>
public sealed class DamageLocation : Component
{
    public int multiplier = 1;
    [NonSerialized] public DamageFilter? damageFilter;

    private bool _reportedNoFilter;

    protected override void OnCreate()
    {
        for (var t = Transform; t != null && damageFilter == null; t = t.Parent)
            damageFilter = t.SceneObject.GetComponent<DamageFilter>();
    }

    /// <summary>Whether the hit removed at least one hit point.</summary>
    public bool TakeDamage(DamagePacket p)
    {
        p.amount *= multiplier;
        if (damageFilter != null) return damageFilter.TakeDamage(p);
        // A look may carry locations for whichever character wears it; only a hit on one that no
        // character wears is a mistake worth a line (once).
        if (!_reportedNoFilter)
        {
            _reportedNoFilter = true;
            Log.Error($"DamageLocation on '{SceneObject.HierarchyPath}' was hit but has no DamageFilter on itself or above: it takes no hits");
        }
        return false;
    }
}
