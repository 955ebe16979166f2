namespace Ostrel.Engine;

// Room made ahead, as a stage's bodies first go into the simulation, so that a fight's clash (the
// crowds meeting, piling into islands, limbs going limp) finds every pool and list already large
// enough and allocates nothing.
public sealed partial class PhysicsWorld
{
    /// <summary>Touching pairs a moving body has room for (a character in a crush touches about ten).</summary>
    private const int CONTACTS_PER_BODY = 16;
    /// <summary>Other moving bodies a moving body has room to be linked to, by contacts and joints.</summary>
    private const int CONNECTIONS_PER_BODY = 32;
    /// <summary>Joint constraints on a body (a ragdoll's chest holds five joints of three constraints).</summary>
    private const int CONSTRAINTS_PER_BODY = 16;
    /// <summary>
    /// The most bodies any island has room for; a larger crush grows its island. Every island gets
    /// this room (or room for all moving bodies, when fewer): the simulation moves a merged group
    /// into whichever of its islands held more bodies and hands a parted group a pooled island, so
    /// any island may come to hold the largest clash, however many islands stand alone beside it.
    /// </summary>
    private const int ISLAND_ROOM = 256;
    /// <summary>
    /// Room in all islands together, in bodies (about 20 bytes each): while the world's room is at
    /// most 4,096 bodies every island gets the full <see cref="ISLAND_ROOM"/> (the 1,000-enemy horde
    /// still gets 203, above its largest clash); a larger world shares this out, so that its
    /// islands stay within some 20 MB, and a clash beyond its share grows the island holding it once.
    /// </summary>
    private const int ISLANDS_ROOM = 1024 * 1024;
    private const int MIN_ISLAND_ROOM = 16;
    /// <summary>Touching pairs the world has room for, per body.</summary>
    private const int CONTACTS_PER_WORLD_BODY = 4;
    /// <summary>Trigger pairs and candidates kept ready, per trigger, on top of those made with it.</summary>
    private const int TRIGGER_ROOM = 4;
    /// <summary>A character's footprint across, in world units, to guess how many can touch a static body.</summary>
    private const float FOOTPRINT = 0.5f;

    private int _pooledBodies;      // bodies the pools have room for
    private int _pooledTriggers;    // triggers the trigger pools have room for

    /// <summary>Pools made so far have room for this many bodies.</summary>
    internal int PooledBodies => _pooledBodies;

    /// <summary>A body just made: room in its own sets, before anything touches it.</summary>
    private static void ReserveBodyPools(BodySlot slot) =>
        SimulationRoom.ReserveBody(slot.Rigid, CONTACTS_PER_BODY, slot.IsStatic ? 0 : CONNECTIONS_PER_BODY, slot.IsStatic ? 0 : CONSTRAINTS_PER_BODY);

    /// <summary>
    /// Once the bodies outgrow the room made (a stage loaded, a wave spawned): room for a quarter
    /// more, in the simulation's pools and lists, the static bodies' contact sets and the trigger pools.
    /// </summary>
    private void ReservePools()
    {
        // Bodies made ahead and waiting to be switched on (see PrepareBodies) count as in play.
        int bodies = BodyCount + _prepared.Count;
        if (bodies <= _pooledBodies) return;
        int room = bodies + bodies / 4 + 16;
        int movingNow = _bodySlots.Count + _prepared.Count;
        int moving = movingNow + movingNow / 4 + 16;
        for (int i = 0; i < _staticSlots.Count; i++)
            SimulationRoom.ReserveBody(_staticSlots[i].Rigid, StaticContactRoom(_staticSlots[i], moving), 0, 0);
        int contacts = CONTACTS_PER_WORLD_BODY * room;
        int islandRoom = Math.Clamp(ISLANDS_ROOM / Math.Max(room, 1), MIN_ISLAND_ROOM, ISLAND_ROOM);
        SimulationRoom.ReserveWorld(_sim, room, Math.Min(moving, islandRoom), contacts, 3 * _joints.Count + 3 * _joints.Count / 4 + 16);
        ReserveTriggerRoom(_liveTriggers + _liveTriggers / 4 + 16);
        // Every body and collider watches its transform, and a step may find all of them moved
        // (a crowd switched on at once).
        int watched = room + _volumes.Count + _preparedShapes;
        var moved = World._movedTransforms;
        if (moved.Capacity < watched) moved.Capacity = watched + watched / 4;
        _pooledBodies = room;
    }

    /// <summary>As many moving bodies as could stand on or lean against it: its floor over a footprint, or its outline over a width.</summary>
    private static int StaticContactRoom(BodySlot slot, int moving)
    {
        float area = 0f, outline = 0f;
        bool solid = false;
        var vols = slot.Volumes;
        for (int i = 0; i < vols.Count; i++)
        {
            var v = vols[i];
            if (v._builtTrigger || v._leftOut) continue;
            solid = true;
            Vec3 e = v.Bounds.Extents;
            area += 4f * e.x * e.z;
            outline += 4f * (e.x + e.z);
        }
        if (!solid) return 0; // a trigger's own body never touches anything
        float guess = area / (FOOTPRINT * FOOTPRINT) + outline / FOOTPRINT + 8f;
        return guess >= moving ? moving : (int)guess;
    }

    /// <summary>Trigger pairs, candidates (pooled or in use) and their look-ups for <see cref="TRIGGER_ROOM"/> more per trigger, for <paramref name="triggers"/> triggers.</summary>
    private void ReserveTriggerRoom(int triggers)
    {
        if (triggers <= _pooledTriggers) return;
        int capacity = triggers * (TRIGGER_ROOM + RESERVE_PER_TRIGGER);
        while (_triggerPool.Count + _triggerList.Count < capacity) _triggerPool.Push(new TriggerPair());
        _triggerPairs.EnsureCapacity(capacity);
        if (_triggerList.Capacity < capacity) _triggerList.Capacity = capacity;
        ReserveCandidates(capacity, capacity);
        if (_closingTriggers.Capacity < triggers) _closingTriggers.Capacity = triggers;
        if (_closingCollisions.Capacity < _volumes.Count) _closingCollisions.Capacity = _volumes.Count;
        _pooledTriggers = triggers;
    }
}
