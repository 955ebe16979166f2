using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using JWorld = Jitter2.World;

namespace Ostrel.Engine;

/// <summary>
/// Makes room, ahead of time, in the collections the simulation library grows as it works: each
/// body's contact, connection and constraint sets, each island's body set and the world's pool
/// of islands, the lists a step's new touching pairs are announced from, the lists its deterministic solve sorts contacts and constraints into, and the
/// scratch queues and stacks it searches islands and its tree with. The library (Jitter2 2.13)
/// offers no capacity options for these, so they are reached by name. Only capacities change,
/// never contents or their order, so the simulation computes exactly what it would have.
/// A later version that renames them leaves <see cref="Available"/> false (and its reason in
/// <see cref="Problem"/>): nothing is reserved then, and the simulation runs as before.
/// </summary>
internal static class SimulationRoom
{
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    private static extern ref HashSet<Arbiter> ContactsOf(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    private static extern ref List<RigidBody> ConnectionsOf(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConstraints")]
    private static extern ref HashSet<Constraint> ConstraintsOf(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalBodies")]
    private static extern ref HashSet<RigidBody> BodiesOf(Island island);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "islandPool")]
    private static extern ref Stack<Island> IslandPoolOf(JWorld world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "arbiterPool")]
    private static extern ref Stack<Arbiter> ArbiterPoolOf(JWorld world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "dispatchArbiters")]
    private static extern ref List<Arbiter> NewContactsOf(JWorld world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "retiredArbiters")]
    private static extern ref List<Arbiter> RetiredContactsOf(JWorld world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "inactivateIslands")]
    private static extern ref Stack<(Island Island, bool RaiseEvent)> SleepingIslandsOf(JWorld world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "handleToIsland")]
    private static extern ref Dictionary<int, int> IslandLookupOf(JWorld world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "freeNodes")]
    private static extern ref Stack<int> FreeNodesOf(DynamicTree tree);

    [UnsafeAccessor(UnsafeAccessorKind.StaticMethod, Name = "get_QueryStack")]
    private static extern Stack<int> QueryStackOf(DynamicTree? tree);

    private const BindingFlags INSTANCE = BindingFlags.Instance | BindingFlags.NonPublic;
    private const BindingFlags STATIC = BindingFlags.Static | BindingFlags.NonPublic;

    // The sorted lists hold the library's own private entry types: reached by reflection.
    private static readonly FieldInfo? s_sortedContacts = typeof(JWorld).GetField("sortedContacts", INSTANCE);
    private static readonly FieldInfo? s_sortedConstraints = typeof(JWorld).GetField("sortedConstraints", INSTANCE);
    private static readonly FieldInfo? s_sortedSmallConstraints = typeof(JWorld).GetField("sortedSmallConstraints", INSTANCE);
    private static readonly FieldInfo? s_islandRanges = typeof(JWorld).GetField("islandRanges", INSTANCE);
    private static readonly FieldInfo? s_brokenArbiters = typeof(JWorld).GetField("brokenArbiters", INSTANCE);
    private static readonly FieldInfo? s_deferredArbiters = typeof(JWorld).GetField("deferredArbiters", INSTANCE);
    private static readonly FieldInfo? s_arbiters = typeof(JWorld).GetField("arbiters", INSTANCE);
    private static readonly FieldInfo? s_arbiterShards = s_arbiters?.FieldType.GetField("dictionaries", INSTANCE);
    private static readonly FieldInfo? s_movedProxies = typeof(DynamicTree).GetField("movedProxies", INSTANCE);
    private static readonly Type? s_islandHelper = typeof(JWorld).Assembly.GetType("Jitter2.Collision.IslandHelper");

    private static string s_problem = CheckNamed();

    /// <summary>Why nothing is reserved, when <see cref="Available"/> is false.</summary>
    public static string Problem => s_problem;

    /// <summary>Whether every collection named here was found in the library as loaded.</summary>
    public static bool Available => s_problem.Length == 0;

    // The fields reached through accessors are checked as they are first used (see Guard).
    private static string CheckNamed()
    {
        if (s_sortedContacts == null || s_sortedConstraints == null || s_sortedSmallConstraints == null || s_islandRanges == null)
            return "the world's sorted contact and constraint lists are not there";
        if (s_brokenArbiters?.FieldType.GetField("array", INSTANCE) == null) return "the world's list of parted contacts is not there";
        if (s_deferredArbiters?.FieldType.GetField("array", INSTANCE) == null) return "the world's list of new contacts is not there";
        if (s_arbiterShards == null || s_arbiterShards.FieldType != typeof(Dictionary<ArbiterKey, Arbiter>[])) return "the world's look-up of contacts is not there";
        if (s_movedProxies?.FieldType.GetField("array", INSTANCE) == null) return "the tree's list of moved shapes is not there";
        if (s_islandHelper == null || SearchList("VisitedBodiesLeft") == null || SearchList("VisitedBodiesRight") == null
            || SearchQueue("LeftSearchQueue") == null || SearchQueue("RightSearchQueue") == null)
            return "the island search's queues are not there";
        return "";
    }

    private static bool Guard(Exception e)
    {
        if (e is not (MissingMemberException or TypeLoadException or InvalidCastException)) return false;
        s_problem = e.Message;
        return true;
    }

    private static List<RigidBody>? SearchList(string name) => s_islandHelper?.GetProperty(name, STATIC)?.GetValue(null) as List<RigidBody>;

    private static Queue<RigidBody>? SearchQueue(string name) => s_islandHelper?.GetProperty(name, STATIC)?.GetValue(null) as Queue<RigidBody>;

    /// <summary>Room in a body's sets for <paramref name="contacts"/> touching pairs, and for connections and constraints.</summary>
    public static void ReserveBody(RigidBody body, int contacts, int connections, int constraints)
    {
        if (!Available) return;
        try
        {
            ContactsOf(body).EnsureCapacity(contacts);
            var links = ConnectionsOf(body);
            if (links.Capacity < connections) links.Capacity = connections;
            ConstraintsOf(body).EnsureCapacity(constraints);
        }
        catch (Exception e) when (Guard(e)) { }
    }

    /// <summary>
    /// Room for a world of <paramref name="bodies"/> bodies: as many islands as bodies (each may
    /// stand alone), each with room for <paramref name="islandBodies"/>; the pool, look-up and
    /// lists of touching pairs for <paramref name="contacts"/> of them, and the sorted lists for
    /// <paramref name="constraints"/> constraints.
    /// </summary>
    public static void ReserveWorld(JWorld world, int bodies, int islandBodies, int contacts, int constraints)
    {
        if (!Available) return;
        try { ReserveWorldCore(world, bodies, islandBodies, contacts, constraints); }
        catch (Exception e) when (Guard(e)) { }
    }

    private static void ReserveWorldCore(JWorld world, int bodies, int islandBodies, int contacts, int constraints)
    {
        var pool = IslandPoolOf(world);
        var active = world.Islands;
        pool.EnsureCapacity(bodies);
        for (int i = active.Count + pool.Count; i < bodies; i++) pool.Push(new Island());
        SleepingIslandsOf(world).EnsureCapacity(bodies);
        foreach (var island in pool) BodiesOf(island).EnsureCapacity(islandBodies);
        for (int i = 0; i < active.Count; i++) BodiesOf(active[i]).EnsureCapacity(islandBodies);
        IslandLookupOf(world).EnsureCapacity(bodies);

        var shards = (Dictionary<ArbiterKey, Arbiter>[])s_arbiterShards!.GetValue(s_arbiters!.GetValue(world))!;
        int inUse = 0;
        // Pairs spread over the shards by hash: each gets room for twice its share.
        int perShard = 2 * contacts / shards.Length + 16;
        for (int i = 0; i < shards.Length; i++)
        {
            shards[i].EnsureCapacity(perShard);
            inUse += shards[i].Count;
        }
        var arbiters = ArbiterPoolOf(world);
        arbiters.EnsureCapacity(contacts);
        while (arbiters.Count + inUse < contacts) arbiters.Push(new Arbiter());
        GrowBag(s_deferredArbiters!.GetValue(world), contacts);
        // A step's new pairs are announced from one list, and pairs parted meanwhile wait in another.
        GrowList(NewContactsOf(world), contacts);
        GrowList(RetiredContactsOf(world), contacts);

        SetCapacity(s_sortedContacts!.GetValue(world), contacts);
        SetCapacity(s_islandRanges!.GetValue(world), bodies);
        SetCapacity(s_sortedConstraints!.GetValue(world), constraints);
        SetCapacity(s_sortedSmallConstraints!.GetValue(world), constraints);
        GrowBag(s_brokenArbiters!.GetValue(world), contacts);

        SearchList("VisitedBodiesLeft")!.EnsureCapacity(bodies);
        SearchList("VisitedBodiesRight")!.EnsureCapacity(bodies);
        SearchQueue("LeftSearchQueue")!.EnsureCapacity(bodies);
        SearchQueue("RightSearchQueue")!.EnsureCapacity(bodies);

        FreeNodesOf(world.DynamicTree).EnsureCapacity(world.DynamicTree.Nodes.Length);
        GrowBag(s_movedProxies!.GetValue(world.DynamicTree), world.DynamicTree.Nodes.Length);
        // The tree's walks keep the nodes still to visit on this stack; a deep tree needs more than it starts with.
        QueryStackOf(null).EnsureCapacity(4 * world.DynamicTree.Nodes.Length / 3 + 64);
    }

    private static void GrowList<T>(List<T> list, int capacity)
    {
        if (list.Capacity < capacity) list.Capacity = capacity;
    }

    private static void SetCapacity(object? list, int capacity)
    {
        if (list == null) return;
        var property = list.GetType().GetProperty("Capacity");
        if (property == null || (int)property.GetValue(list)! >= capacity) return;
        property.SetValue(list, capacity);
    }

    /// <summary>A bag of the library's own fills an array that doubles as it grows: it gets its room now.</summary>
    private static void GrowBag(object? bag, int capacity)
    {
        var field = bag?.GetType().GetField("array", INSTANCE);
        if (field?.GetValue(bag) is not Array array || array.Length >= capacity) return;
        var larger = Array.CreateInstance(array.GetType().GetElementType()!, capacity);
        Array.Copy(array, larger, array.Length);
        field.SetValue(bag, larger);
    }
}
