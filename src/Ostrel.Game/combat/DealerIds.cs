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

    public static void Validate(Component dealer, List<string> problems)
    {
        if (dealer.SceneObject != null && dealer.SceneObject.GetComponent<RandomIdGenerator>() == null)
            problems.Add($"a {dealer.GetType().Name} needs a RandomIdGenerator on the same object, to draw its damage ids");
    }
}
