using Ostrel.Engine;

namespace Ostrel.Combat;

/// <summary>
/// What the dealers share: the <see cref="RandomIdGenerator"/> beside them, which every dealer
/// needs. One missing is a mistake of the scene: the check reports it, and in play the dealer
/// says so once in the log and deals nothing.
/// </summary>
internal static class DealerIds
{
    public static RandomIdGenerator? Find(Component dealer, ref bool reported)
    {
        var generator = dealer.GetComponent<RandomIdGenerator>();
        if (generator == null && !reported)
        {
            reported = true;
            dealer.World.Log.Error($"{dealer.GetType().Name} on '{dealer.SceneObject.HierarchyPath}' has no RandomIdGenerator on its object: it deals no damage");
        }
        return generator;
    }

    /// <summary>
    /// Whether <paramref name="location"/> belongs to the body that carries the dealer (the same
    /// filter above both): a weapon never hurts the hand that holds it. Without this a sword
    /// brushing its own wielder would reset the wielder's repeat test, and one enemy swing could
    /// then hurt the wielder again.
    /// </summary>
    public static bool IsOwnBody(Component dealer, DamageLocation location)
    {
        var filter = location.damageFilter;
        return filter != null && dealer.SceneObject.GetComponentInParent<DamageFilter>(includeInactive: true) == filter;
    }

    public static void Validate(Component dealer, List<string> problems)
    {
        if (dealer.SceneObject != null && dealer.SceneObject.GetComponent<RandomIdGenerator>() == null)
            problems.Add($"a {dealer.GetType().Name} needs a RandomIdGenerator on the same object, to draw its damage ids");
    }
}
