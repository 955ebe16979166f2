using System.Runtime.CompilerServices;

namespace Ostrel.Engine;

/// <summary>A world's <see cref="PoseTable"/>s, one per clip played there (kept apart per world, as worlds may step on different threads).</summary>
internal sealed class WorldPoses
{
    private static readonly ConditionalWeakTable<World, WorldPoses> s_worlds = new();

    private readonly Dictionary<ClipPlan, PoseTable> _tables = new(ReferenceEqualityComparer.Instance);

    /// <summary>The table of <paramref name="plan"/> in <paramref name="world"/>; none outside a world.</summary>
    public static PoseTable? TableFor(World? world, ClipPlan plan)
    {
        if (world == null) return null;
        var tables = s_worlds.GetOrCreateValue(world)._tables;
        if (!tables.TryGetValue(plan, out var table)) tables.Add(plan, table = new PoseTable(plan));
        return table;
    }
}
