using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Ostrel.Engine;

// Trigger overlaps and collisions, diffed step by step into enter/stay/leave and begin/continue/end.
public sealed partial class PhysicsWorld
{
    private readonly Dictionary<long, TriggerPair> _triggerPairs = new();
    private readonly List<TriggerPair> _triggerList = new();
    private readonly Stack<TriggerPair> _triggerPool = new();
    private readonly List<TriggerPair> _closingTriggers = new();
    private readonly Dictionary<long, CollisionPair> _collisionPairs = new();
    private readonly List<CollisionPair> _collisionList = new();
    private readonly Stack<CollisionPair> _collisionPool = new();
    private readonly List<CollisionPair> _closingCollisions = new();
    private bool _notifying;

    private enum Moment { Enter, Stay, Leave }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static long PairKey(CollisionVolume a, CollisionVolume b) =>
        a._id < b._id ? ((long)a._id << 32) | (uint)b._id : ((long)b._id << 32) | (uint)a._id;

    private static SceneObject? BodyObjectOf(CollisionVolume v) => v._slot?.BodyObject;

    private readonly HashSet<ShapePairKey> _candidateIndex = new();
    private TriggerCandidate[] _candidates = new TriggerCandidate[16];
    private int _candidateCount;

    /// <summary>Pairs and candidates kept ready for each trigger in the world.</summary>
    private const int RESERVE_PER_TRIGGER = 2;

    private int _liveTriggers;

    /// <summary>
    /// A trigger joins the world: the pools of pairs and candidates, and their indexes, grow now
    /// (as the trigger is made, with its stage), rather than when crowds first meet in its volume.
    /// They are filled up to what the triggers in the world at once need, never beyond: a stage
    /// played again many times over reuses what its first play filled.
    /// </summary>
    private void ReserveTriggerPairs(CollisionVolume v)
    {
        v._reservedTrigger = true;
        int capacity = ++_liveTriggers * RESERVE_PER_TRIGGER;
        while (_triggerPool.Count + _triggerList.Count < capacity) _triggerPool.Push(new TriggerPair());
        _triggerPairs.EnsureCapacity(capacity);
        if (_triggerList.Capacity < capacity) _triggerList.Capacity = Math.Max(capacity, _triggerList.Capacity * 2);
        ReserveCandidates(capacity, Math.Max(capacity, _candidates.Length * 2));
    }

    /// <summary>Room for <paramref name="needed"/> candidates (grown to <paramref name="room"/> when short) and their look-up.</summary>
    private void ReserveCandidates(int needed, int room)
    {
        _candidateIndex.EnsureCapacity(needed);
        if (_candidates.Length < needed) Array.Resize(ref _candidates, Math.Max(needed, room));
    }

    /// <summary>The trigger pairs and candidates made so far (pooled or in use).</summary>
    internal (int Pairs, int Candidates) TriggerPoolSizes => (_triggerPool.Count + _triggerList.Count, _candidates.Length);

    /// <summary>A trigger leaves the world: what was kept ready for it stays in the pools for the next one.</summary>
    private void ReleaseTriggerPairs(CollisionVolume v)
    {
        if (!v._reservedTrigger) return;
        v._reservedTrigger = false;
        _liveTriggers--;
    }

    /// <summary>The tree found the boxes of two shapes, at least one a trigger's, overlapping: test the pair from now on.</summary>
    private void NoteTriggerCandidate(RigidBodyShape a, CollisionVolume va, RigidBodyShape b, CollisionVolume vb)
    {
        if (b.ShapeId < a.ShapeId)
        {
            (a, b) = (b, a);
            (va, vb) = (vb, va);
        }
        var key = new ShapePairKey(a.ShapeId, b.ShapeId);
        if (!_candidateIndex.Add(key)) return;
        if (_candidateCount == _candidates.Length) Array.Resize(ref _candidates, _candidates.Length * 2);
        _candidates[_candidateCount++] = new TriggerCandidate(a, va, b, vb, key);
    }

    /// <summary>
    /// After the simulation: the overlaps of triggers, among the shape pairs whose boxes in the tree
    /// overlap (the tree reports those as it places moved shapes, so this costs nothing for what
    /// rests), by an exact test, or by the last one while neither body has moved since.
    /// </summary>
    private void FindTriggerOverlaps()
    {
        int step = _stepIndex;
        bool heard = _triggerListeners != 0; // else nobody would hear of any overlap
        int firstNew = _triggerList.Count;
        var nodes = _sim.DynamicTree.Nodes;
        var candidates = _candidates;
        _triggerWalk++;
        int count = _candidateCount, kept = 0;
        for (int i = 0; i < count; i++)
        {
            ref var c = ref candidates[i];
            IDynamicTreeProxy p1 = c.First, p2 = c.Second;
            int n1 = p1.NodePtr, n2 = p2.NodePtr;
            var v1 = c.FirstVolume;
            var v2 = c.SecondVolume;
            if ((uint)n1 >= (uint)nodes.Length || (uint)n2 >= (uint)nodes.Length
                || nodes[n1].Proxy != p1 || nodes[n2].Proxy != p2
                || TreeBox.Disjoint(in nodes[n1].ExpandedBox, in nodes[n2].ExpandedBox)
                || !PairPossible(v1, v2))
            {
                // Taken out of the tree, or parted: the tree reports them again should they meet.
                // Or the filter rules them out now (a fallen figure's body no longer detects, nobody
                // listens any more): whatever changes that verdict puts the shapes of that side
                // through the tree again (see QueueRefilter), which reports them anew.
                _candidateIndex.Remove(c.Key);
                continue;
            }
            if (kept != i) candidates[kept] = c;
            ref var k = ref candidates[kept++];
            if (heard) TestCandidate(ref k, v1, v2, step);
        }
        Array.Clear(candidates, kept, count - kept);
        _candidateCount = kept;
        SortNewPairs(firstNew);
    }

    /// <summary>
    /// Whether either collider, as a trigger, overlaps the other's shape: what rules a pair out
    /// holds both ways (both registered on bodies that detect collisions, apart from each other,
    /// someone listening, layers that meet), so it is asked once for both.
    /// </summary>
    private void TestCandidate(ref TriggerCandidate c, CollisionVolume v1, CollisionVolume v2, int step)
    {
        bool firstTests = v1._builtTrigger, secondTests = v2._builtTrigger;
        if (!firstTests && !secondTests) return;
        ref readonly var f1 = ref FactsOf(v1);
        ref readonly var f2 = ref FactsOf(v2);
        if ((f1.Flags & f2.Flags & TriggerFacts.LIVE) == 0 || v1 == v2) return;
        var s1 = v1._slot!;
        var s2 = v2._slot!;
        if (s1 == s2 || v1.SceneObject == v2.SceneObject) return;
        if (((v1._listens | v2._listens) & ContactListeners.TRIGGER) == 0 || !Layers.Collide(f1.Layer, f2.Layer)) return;
        firstTests &= (f1.Flags & TriggerFacts.SHAPES) != 0;
        secondTests &= (f2.Flags & TriggerFacts.SHAPES) != 0;
        if (!firstTests && !secondTests) return;

        ref var d1 = ref s1.Rigid.Data;
        ref var d2 = ref s2.Rigid.Data;
        c.CheckPoses(ref d1, ref d2);
        if (firstTests)
        {
            if (!c.FirstKnown)
            {
                c.FirstOverlaps = Overlaps(v1, ref d1, c.Second, ref d2, step);
                c.FirstKnown = true;
            }
            if (c.FirstOverlaps) c.FirstPair = KeepPair(c.FirstPair, v1, v2, step);
        }
        if (secondTests)
        {
            if (!c.SecondKnown)
            {
                c.SecondOverlaps = Overlaps(v2, ref d2, c.First, ref d1, step);
                c.SecondKnown = true;
            }
            if (c.SecondOverlaps) c.SecondPair = KeepPair(c.SecondPair, v2, v1, step);
        }
    }

    private int _triggerWalk;

    /// <summary>The collider's facts for this walk, found at its first candidate in it.</summary>
    private ref readonly TriggerFacts FactsOf(CollisionVolume v)
    {
        ref var f = ref v._triggerFacts;
        if (f.Walk == _triggerWalk) return ref f;
        var slot = v._slot;
        int flags = v._registered && slot != null && slot.DetectCollisions ? TriggerFacts.LIVE : 0;
        if (v._shapes.Count > 0) flags |= TriggerFacts.SHAPES;
        f.Flags = flags;
        f.Layer = v.SceneObject.Layer;
        f.Walk = _triggerWalk;
        return ref f;
    }

    /// <summary>Trigger <paramref name="t"/> overlaps collider <paramref name="o"/> at this step: their pair is opened, or kept open.</summary>
    private TriggerPair KeepPair(TriggerPair? last, CollisionVolume t, CollisionVolume o, int step)
    {
        long key = PairKey(t, o);
        // The pair this candidate last opened or kept, while it stays open, saves the look-up.
        var pair = last;
        if (pair == null || pair.Closed || pair.Key != key) _triggerPairs.TryGetValue(key, out pair);
        if (pair != null && pair.Stamp == step) return pair;
        if (pair == null)
        {
            pair = _triggerPool.Count > 0 ? _triggerPool.Pop() : new TriggerPair();
            bool tFirst = t._id < o._id;
            pair.A = tFirst ? t : o;
            pair.B = tFirst ? o : t;
            pair.Key = key;
            // New pairs are told in the order of the trigger that found them, then of the other collider.
            int finder = t._index;
            if (o._builtTrigger && o._index < finder) { finder = o._index; pair.SortKey = ((long)finder << 32) | (uint)t._id; }
            else pair.SortKey = ((long)finder << 32) | (uint)o._id;
            _triggerPairs.Add(key, pair);
            _triggerList.Add(pair);
        }
        pair.Stamp = step;
        pair.BodyObjectA = BodyObjectOf(pair.A);
        pair.BodyObjectB = BodyObjectOf(pair.B);
        return pair;
    }

    /// <summary>The exact test: the trigger's box (all its shapes) against the other shape's, then each of its shapes.</summary>
    private static bool Overlaps(CollisionVolume t, ref RigidBodyData td, RigidBodyShape os, ref RigidBodyData od, int step)
    {
        var tshapes = t._shapes;
        if (t._boxStep != step)
        {
            tshapes[0].CalculateBoundingBox(in td.Orientation, in td.Position, out JBoundingBox box);
            for (int s = 1; s < tshapes.Count; s++)
            {
                tshapes[s].CalculateBoundingBox(in td.Orientation, in td.Position, out JBoundingBox more);
                box = JBoundingBox.CreateMerged(in box, in more);
            }
            t._box = box;
            t._boxStep = step;
        }
        var obox = os.WorldBoundingBox;
        if (JBoundingBox.Disjoint(in t._box, in obox)) return false;
        for (int s = 0; s < tshapes.Count; s++)
            if (OverlapTests.Overlap(tshapes[s], ref td, os, ref od)) return true;
        return false;
    }

    private void SortNewPairs(int from)
    {
        var list = _triggerList;
        for (int i = from + 1; i < list.Count; i++)
        {
            var p = list[i];
            int j = i - 1;
            while (j >= from && list[j].SortKey > p.SortKey) { list[j + 1] = list[j]; j--; }
            list[j + 1] = p;
        }
    }

    /// <summary>After the simulation: the contacts of solid pairs, gathered per pair of colliders, for bodies someone listens on.</summary>
    private void FindCollisions()
    {
        if (_collisionListeners == 0) return;
        int step = _stepIndex;
        for (int i = 0; i < _bodySlots.Count; i++)
            if (_bodySlots[i].CollisionListeners > 0) GatherContactsOf(_bodySlots[i], step);
        for (int i = 0; i < _staticSlots.Count; i++)
            if (_staticSlots[i].CollisionListeners > 0) GatherContactsOf(_staticSlots[i], step);
    }

    private void GatherContactsOf(BodySlot slot, int step)
    {
        var rb = slot.Rigid;
        _arbiterScratch.Clear();
        foreach (var arbiter in rb.Contacts)
        {
            var other = arbiter.Body1 == rb ? arbiter.Body2 : arbiter.Body1;
            // When both bodies listen, the one with the lower id gathers the pair.
            if (other.Tag is BodySlot os && os.CollisionListeners > 0 && other.RigidBodyId < rb.RigidBodyId) continue;
            _arbiterScratch.Add(new ArbiterEntry(arbiter));
        }
        // The body's contact set has no fixed order; shape ids give one, so runs repeat exactly.
        CollectionsMarshal.AsSpan(_arbiterScratch).Sort();
        for (int i = 0; i < _arbiterScratch.Count; i++) GatherContact(ref _arbiterScratch[i].Arbiter.Handle.Data, step);
        _arbiterScratch.Clear();
    }

    private readonly List<ArbiterEntry> _arbiterScratch = new();

    private readonly struct ArbiterEntry(Arbiter arbiter) : IComparable<ArbiterEntry>
    {
        public readonly Arbiter Arbiter = arbiter;
        private readonly ArbiterKey _key = arbiter.Handle.Data.Key;

        public int CompareTo(ArbiterEntry other)
        {
            int c = _key.Key1.CompareTo(other._key.Key1);
            return c != 0 ? c : _key.Key2.CompareTo(other._key.Key2);
        }
    }

    private void GatherContact(ref ContactData c, int step)
    {
        uint mask = c.UsageMask & ContactData.MaskContactAll;
        if (mask == 0) return;
        if (!_shapesById.TryGetValue(c.Key.Key1, out var s1) || !_shapesById.TryGetValue(c.Key.Key2, out var s2)) return;
        var v1 = ((IVolumeShape)s1).Volume;
        var v2 = ((IVolumeShape)s2).Volume;
        if (!v1._registered || !v2._registered || v1._slot == null || v2._slot == null) return;
        long key = PairKey(v1, v2);
        if (!_collisionPairs.TryGetValue(key, out var pair))
        {
            pair = _collisionPool.Count > 0 ? _collisionPool.Pop() : new CollisionPair();
            bool first = v1._id < v2._id;
            pair.A = first ? v1 : v2;
            pair.B = first ? v2 : v1;
            pair.Key = key;
            pair.InfoA.ThisCollider = pair.A;
            pair.InfoA.Collider = pair.B;
            pair.InfoB.ThisCollider = pair.B;
            pair.InfoB.Collider = pair.A;
            _collisionPairs.Add(key, pair);
            _collisionList.Add(pair);
        }
        if (pair.Stamp != step)
        {
            pair.Stamp = step;
            pair.InfoA.ClearContacts();
            pair.InfoB.ClearContacts();
            pair.BodyObjectA = BodyObjectOf(pair.A);
            pair.BodyObjectB = BodyObjectOf(pair.B);
        }
        // Which collider sits on the contact's first body decides the sides.
        var onBody1 = s1.RigidBody.Handle.Equals(c.Body1) ? v1 : v2;
        var info1 = onBody1 == pair.A ? pair.InfoA : pair.InfoB;  // heard by the collider on body 1
        var info2 = onBody1 == pair.A ? pair.InfoB : pair.InfoA;
        ref var d1 = ref c.Body1.Data;
        ref var d2 = ref c.Body2.Data;
        for (int k = 0; k < 4; k++)
        {
            if ((mask & (1u << k)) == 0) continue;
            ref var ct = ref ContactAt(ref c, k);
            JVector p1 = d1.Position + ct.RelativePosition1;
            JVector p2 = d2.Position + ct.RelativePosition2;
            JVector n = ct.Normal; // from body 1 towards body 2
            Vec3 point1 = PhysicsMath.ToVec(p1), point2 = PhysicsMath.ToVec(p2), normal = PhysicsMath.ToVec(n);
            float separation = Vec3.Dot(point2 - point1, normal);
            if (info1.ContactCount == 0)
            {
                // Speeds from before the step: the solver has already stopped the bodies by now.
                var slot1 = onBody1._slot!;
                var slot2 = (onBody1 == v1 ? v2 : v1)._slot!;
                Vec3 vel1 = PointVelocityBefore(slot1, point1), vel2 = PointVelocityBefore(slot2, point2);
                info1.RelativeVelocity = vel1 - vel2;
                info2.RelativeVelocity = vel2 - vel1;
            }
            info1.AddContact(new ContactPoint(point2, -normal, separation));
            info2.AddContact(new ContactPoint(point1, normal, separation));
        }
    }

    private Vec3 PointVelocityBefore(BodySlot slot, Vec3 point) =>
        slot.IsStatic || slot.VelocityStep != _stepIndex ? Vec3.Zero : slot.VelocityBefore + Vec3.Cross(slot.AngularVelocityBefore, point - PhysicsMath.ToVec(slot.Rigid.Position));

    private static ref ContactData.Contact ContactAt(ref ContactData c, int k)
    {
        switch (k)
        {
            case 0: return ref c.Contact0;
            case 1: return ref c.Contact1;
            case 2: return ref c.Contact2;
            default: return ref c.Contact3;
        }
    }

    /// <summary>Tells both sides of every pair what changed this step; pairs no longer seen leave or end.</summary>
    private void Notify()
    {
        int step = _stepIndex;
        _notifying = true;
        try
        {
            for (int i = 0; i < _triggerList.Count; i++)
            {
                var p = _triggerList[i];
                if (p.Closed) continue;
                if (p.Stamp != step)
                {
                    p.Closed = true;
                    _triggerPairs.Remove(p.Key);
                    LeaveTrigger(p);
                    continue;
                }
                if (!p.EnteredA) { p.EnteredA = true; TellTrigger(p.A, p.BodyObjectA, p.B, Moment.Enter); }
                if (p.Closed) continue;
                if (!p.EnteredB) { p.EnteredB = true; TellTrigger(p.B, p.BodyObjectB, p.A, Moment.Enter); }
                if (p.Closed) continue;
                TellTrigger(p.A, p.BodyObjectA, p.B, Moment.Stay);
                if (p.Closed) continue;
                TellTrigger(p.B, p.BodyObjectB, p.A, Moment.Stay);
            }
            for (int i = 0; i < _collisionList.Count; i++)
            {
                var p = _collisionList[i];
                if (p.Closed) continue;
                if (p.Stamp != step)
                {
                    p.Closed = true;
                    _collisionPairs.Remove(p.Key);
                    EndCollision(p);
                    continue;
                }
                if (!p.BegunA) { p.BegunA = true; TellCollision(p.A, p.BodyObjectA, p.InfoA, Moment.Enter); }
                if (p.Closed) continue;
                if (!p.BegunB) { p.BegunB = true; TellCollision(p.B, p.BodyObjectB, p.InfoB, Moment.Enter); }
                if (p.Closed) continue;
                TellCollision(p.A, p.BodyObjectA, p.InfoA, Moment.Stay);
                if (p.Closed) continue;
                TellCollision(p.B, p.BodyObjectB, p.InfoB, Moment.Stay);
            }
            DrainClosingCore();
        }
        finally
        {
            _notifying = false;
            Compact();
        }
    }

    private void LeaveTrigger(TriggerPair p)
    {
        if (p.EnteredA) { p.EnteredA = false; TellTrigger(p.A, p.BodyObjectA, p.B, Moment.Leave); }
        if (p.EnteredB) { p.EnteredB = false; TellTrigger(p.B, p.BodyObjectB, p.A, Moment.Leave); }
    }

    private void EndCollision(CollisionPair p)
    {
        p.InfoA.ClearContacts();
        p.InfoB.ClearContacts();
        if (p.BegunA) { p.BegunA = false; TellCollision(p.A, p.BodyObjectA, p.InfoA, Moment.Leave); }
        if (p.BegunB) { p.BegunB = false; TellCollision(p.B, p.BodyObjectB, p.InfoB, Moment.Leave); }
    }

    /// <summary>A collider left the simulation: its pairs leave and end now (or, inside a notification, right after it).</summary>
    /// <summary>Ends <paramref name="v"/>'s trigger overlaps and contacts now, with their leave and end moments, while it stays registered.</summary>
    internal void EndContactsOf(CollisionVolume v)
    {
        if (v._registered) ClosePairsOf(v);
    }

    private void ClosePairsOf(CollisionVolume v)
    {
        bool any = false;
        for (int i = 0; i < _triggerList.Count; i++)
        {
            var p = _triggerList[i];
            if (p.Closed || (p.A != v && p.B != v)) continue;
            p.Closed = true;
            _triggerPairs.Remove(p.Key);
            _closingTriggers.Add(p);
            any = true;
        }
        for (int i = 0; i < _collisionList.Count; i++)
        {
            var p = _collisionList[i];
            if (p.Closed || (p.A != v && p.B != v)) continue;
            p.Closed = true;
            _collisionPairs.Remove(p.Key);
            _closingCollisions.Add(p);
            any = true;
        }
        if (!any || _notifying) return;
        _notifying = true;
        try { DrainClosingCore(); }
        finally
        {
            _notifying = false;
            if (!_stepping) Compact();
        }
    }

    private void DrainClosingCore()
    {
        // Handlers may close more pairs meanwhile; they are appended and handled here too.
        for (int i = 0; i < _closingTriggers.Count || i < _closingCollisions.Count; i++)
        {
            if (i < _closingTriggers.Count) LeaveTrigger(_closingTriggers[i]);
            if (i < _closingCollisions.Count) EndCollision(_closingCollisions[i]);
        }
        _closingTriggers.Clear();
        _closingCollisions.Clear();
    }

    private void Compact()
    {
        if (_closingTriggers.Count > 0 || _closingCollisions.Count > 0) return;
        int n = 0;
        for (int i = 0; i < _triggerList.Count; i++)
        {
            var p = _triggerList[i];
            if (p.Closed) { p.Reset(); _triggerPool.Push(p); }
            else _triggerList[n++] = p;
        }
        _triggerList.RemoveRange(n, _triggerList.Count - n);
        n = 0;
        for (int i = 0; i < _collisionList.Count; i++)
        {
            var p = _collisionList[i];
            if (p.Closed) { p.Reset(); _collisionPool.Push(p); }
            else _collisionList[n++] = p;
        }
        _collisionList.RemoveRange(n, _collisionList.Count - n);
    }

    // Objects where no component overrides the moment are passed by (their calls would do nothing);
    // the flags are kept fresh as components come and go, on registered colliders.
    private void TellTrigger(CollisionVolume self, SceneObject? bodyObject, CollisionVolume other, Moment moment)
    {
        var obj = self.SceneObject;
        bool known = self._registered;
        int flag = moment == Moment.Enter ? ContactListeners.TRIGGER_ENTER : moment == Moment.Stay ? ContactListeners.TRIGGER_STAY : ContactListeners.TRIGGER_LEAVE;
        if (!known || (self._listensObject & flag) != 0) TellTrigger(obj, other, moment);
        if (bodyObject != null && bodyObject != obj
            && (!known || bodyObject != self._slot?.BodyObject || (self._listensBody & flag) != 0))
            TellTrigger(bodyObject, other, moment);
    }

    // Walks the list by index with its count read each time: components added meanwhile are
    // reached, and one destroyed meanwhile cannot break the walk.
    private static void TellTrigger(SceneObject obj, CollisionVolume other, Moment moment)
    {
        var comps = obj._components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c._life.Enabled || c._life.Destroyed) continue;
            var world = obj.World;
            long b = world?.WatchFrom() ?? 0;
            switch (moment)
            {
                case Moment.Enter: c.OnTriggerEntered(other); break;
                case Moment.Stay: c.OnTriggerStayed(other); break;
                default: c.OnTriggerLeft(other); break;
            }
            world?.Watched(c, moment == Moment.Enter ? "OnTriggerEntered" : moment == Moment.Stay ? "OnTriggerStayed" : "OnTriggerLeft", b);
        }
    }

    private void TellCollision(CollisionVolume self, SceneObject? bodyObject, ContactInfo info, Moment moment)
    {
        var obj = self.SceneObject;
        bool known = self._registered;
        int flag = moment == Moment.Enter ? ContactListeners.COLLISION_BEGIN : moment == Moment.Stay ? ContactListeners.COLLISION_CONTINUE : ContactListeners.COLLISION_END;
        if (!known || (self._listensObject & flag) != 0) TellCollision(obj, info, moment);
        if (bodyObject != null && bodyObject != obj
            && (!known || bodyObject != self._slot?.BodyObject || (self._listensBody & flag) != 0))
            TellCollision(bodyObject, info, moment);
    }

    private static void TellCollision(SceneObject obj, ContactInfo info, Moment moment)
    {
        var comps = obj._components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c._life.Enabled || c._life.Destroyed) continue;
            var world = obj.World;
            long b = world?.WatchFrom() ?? 0;
            switch (moment)
            {
                case Moment.Enter: c.OnCollisionBegan(info); break;
                case Moment.Stay: c.OnCollisionContinued(info); break;
                default: c.OnCollisionEnded(info); break;
            }
            world?.Watched(c, moment == Moment.Enter ? "OnCollisionBegan" : moment == Moment.Stay ? "OnCollisionContinued" : "OnCollisionEnded", b);
        }
    }
}
