using System.Buffers.Binary;
using System.IO.Hashing;
using System.Numerics;
using System.Runtime.InteropServices;
using Ostrel.AI;
using Ostrel.AI.States;
using Ostrel.Combat;
using Ostrel.Engine;

namespace Ostrel;

/// <summary>
/// A 64-bit digest of everything that decides how play goes on from the end of a frame: the
/// clock's frame count and time scale, the random source's state, and, for every live scene
/// object in hierarchy order (but those that only hold input sources), its name, active flag and local pose, the velocities of its
/// physics body, the current state of a top-level state machine, an agent's destination, hit points
/// and a stage's flags. Two runs that agree on it agree on what follows; a run that drifts shows it in
/// the first frame it does. Floats are taken bit for bit, so -0 and 0 differ, as they may in play.
/// Reuse one instance: computing allocates nothing.
/// </summary>
public sealed class StateHash
{
    private readonly XxHash64 _hash = new();
    private readonly XxHash64 _objectHash = new();
    private readonly byte[] _buffer = new byte[256];
    private int _used;
    // Where Add writes: the whole state's hash, or one object's own.
    private XxHash64 _target;

    public StateHash() { _target = _hash; }

    /// <summary>The digest of <paramref name="world"/> as it stands now.</summary>
    public ulong Compute(World world)
    {
        _target = _hash;
        _hash.Reset();
        _used = 0;
        Add(world.Clock.FrameCount);
        Add(world.Clock.TimeScale);
        var (s0, s1, s2, s3) = world.Random.State;
        Add(s0); Add(s1); Add(s2); Add(s3);
        var roots = world.RootObjects;
        int hashed = 0;
        for (int i = 0; i < roots.Count; i++) if (Counts(roots[i])) hashed++;
        Add(hashed);
        for (int i = 0; i < roots.Count; i++) Visit(roots[i].Transform);
        Flush();
        return _hash.GetCurrentHashAsUInt64();
    }

    /// <summary>The digest as the program prints it: 16 lower-case hexadecimal digits.</summary>
    public static string Format(ulong hash) => hash.ToString("x16", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// A digest per object that decides play (one with a physics body, a top-level state
    /// machine, an agent, hit points or a stage, but not inside an agent) and per top-level object and child of one, in
    /// the order the whole hash visits them, into <paramref name="into"/> (cleared first): its
    /// own state with that of the objects below it that have no digest of their own folded in
    /// (an agent's limbs and their bodies count as the agent), and the digest of its path of names.
    /// That is what tells which objects two runs disagree on, at a few dozen digests a stage.
    /// </summary>
    public void ComputeObjects(World world, List<ObjectDigest> into)
    {
        into.Clear();
        var roots = world.RootObjects;
        for (int i = 0; i < roots.Count; i++) VisitObjects(roots[i].Transform, 0, 0, -1, false, into);
        _target = _hash;
    }

    private void VisitObjects(Transform t, int depth, ulong parentPath, int owner, bool inAgent, List<ObjectDigest> into)
    {
        var o = t.SceneObject;
        if (!Counts(o)) return;
        ulong path = PathHash(parentPath, o.Name);
        _target = _objectHash;
        _objectHash.Reset();
        _used = 0;
        AddOwn(o, t);
        Flush();
        ulong own = _objectHash.GetCurrentHashAsUInt64();
        // Everything below an agent (its limbs, their ragdoll bodies, what it carries) counts as the agent.
        if (owner < 0 || depth <= 1 || (!inAgent && DecidesPlay(o)))
        {
            owner = into.Count;
            into.Add(new ObjectDigest(t, path, own));
        }
        else into[owner] = into[owner] with { State = Fold(into[owner].State, own) };
        inAgent |= o.GetComponent<Agent>() != null;
        for (int i = 0; i < t.ChildCount; i++) VisitObjects(t.GetChild(i), depth + 1, path, owner, inAgent, into);
    }

    private static ulong Fold(ulong into, ulong part) => BitOperations.RotateLeft((into ^ part) * 0x9E3779B97F4A7C15UL, 29);

    private static bool DecidesPlay(SceneObject o)
    {
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is PhysicsBody or Agent or HPHolder or Stage || components[i] is StateMachine { topLevel: true }) return true;
        return false;
    }

    private static ulong PathHash(ulong parent, string name) =>
        XxHash64.HashToUInt64(MemoryMarshal.AsBytes(name.AsSpan()), (long)parent);

    private void Visit(Transform t)
    {
        var o = t.SceneObject;
        if (!Counts(o)) return;
        AddOwn(o, t);
        int children = 0;
        for (int i = 0; i < t.ChildCount; i++) if (Counts(t.GetChild(i).SceneObject)) children++;
        Add(children);
        for (int i = 0; i < t.ChildCount; i++) Visit(t.GetChild(i));
    }

    /// <summary>What an object adds of its own: name, active flag, pose and the state of the components that decide play.</summary>
    private void AddOwn(SceneObject o, Transform t)
    {
        Add(o.Name);
        Add(o.ActiveSelf ? 1 : 0);
        Add(t.LocalPosition);
        Add(t.LocalRotation);
        Add(t.LocalScale);
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case PhysicsBody body when !body.IsDestroyed:
                    // Read as they stand: the body's own getters apply a pending kinematic switch,
                    // and a digest taken at a checkpoint must not change the play it records.
                    var (linear, angular) = body.ObservedVelocities;
                    Add(linear);
                    Add(angular);
                    break;
                case StateMachine machine when machine.topLevel && !machine.IsDestroyed:
                    Add(machine.GetCurrentStateName());
                    break;
                case Agent agent when !agent.IsDestroyed:
                    Add(agent.destination);
                    break;
                case HPHolder holder when !holder.IsDestroyed:
                    Add(holder.hp);
                    break;
                case Stage stage when !stage.IsDestroyed:
                    Add((stage.playing ? 1 : 0) | (stage.kingArrived ? 2 : 0) | (stage.gameOver ? 4 : 0)
                        | (stage.stageWon ? 8 : 0) | (stage.fastMode ? 16 : 0));
                    break;
            }
        }
    }

    /// <summary>
    /// An object that holds nothing but input sources (a script's, a replay's) is the run's
    /// harness, not its play: the same play fed by a script or by its recording hashes the same.
    /// </summary>
    private static bool Counts(SceneObject o) => !o.IsDestroyed && !IsInputHolder(o);

    private static bool IsInputHolder(SceneObject o)
    {
        var components = o.Components;
        if (components.Count == 0 || o.Transform.ChildCount > 0) return false;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is not InputSource) return false;
        return true;
    }

    private void Add(Vec3 v) { Add(v.x); Add(v.y); Add(v.z); }
    private void Add(Quat q) { Add(q.x); Add(q.y); Add(q.z); Add(q.w); }
    private void Add(float f) => Add(BitConverter.SingleToUInt32Bits(f));
    private void Add(int v) => Add((uint)v);

    private void Add(uint v)
    {
        if (_used + 4 > _buffer.Length) Flush();
        BinaryPrimitives.WriteUInt32LittleEndian(_buffer.AsSpan(_used), v);
        _used += 4;
    }

    private void Add(string s)
    {
        Add(s.Length);
        Flush();
        _target.Append(MemoryMarshal.AsBytes(s.AsSpan()));
    }

    private void Flush()
    {
        if (_used == 0) return;
        _target.Append(_buffer.AsSpan(0, _used));
        _used = 0;
    }
}

/// <summary>One scene object's digest at a checkpoint: its own state, and the path of names that finds it.</summary>
public readonly record struct ObjectDigest(Transform Transform, ulong Path, ulong State);
