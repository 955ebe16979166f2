using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using Ostrel.Engine;
using JWorld = Jitter2.World;

namespace Ostrel.Bench;

/// <summary>
/// The bodies, shapes and limb joints of a physics world copied into a bare Jitter2 world and
/// brought back in step with it before each frame (poses, velocities, motion types, sleep,
/// damping, gravity, shapes, layers), so that the bare simulation can be stepped beside the
/// original on the same bodies, in the same solve mode. Pairs are filtered as a bare user would
/// filter them: none within a body, none that holds a trigger, none between layers that do not
/// collide, none between two static bodies or two joined limbs. Each limb joint is the same three
/// constraints between the copies (ball socket, cone and twist limits), with the original's
/// anchors, axes and limits as they stand when the copy is made; only the twist's rest angle is
/// taken from the pose then, as the library gives no way to read the original's back.
/// </summary>
internal sealed class BareMirror : IDisposable
{
    private readonly PhysicsWorld _physics;
    private readonly JWorld _bare;
    private readonly Dictionary<RigidBody, Copy> _copies = new();
    private readonly List<RigidBody> _gone = new();
    private readonly uint[] _matrix = new uint[PhysicsLayers.COUNT];
    private readonly Dictionary<BallSocket, BareJoint> _joints = new();
    private readonly List<BallSocket> _jointsGone = new();
    private int _sweep;

    private sealed class BareJoint(BallSocket socket, ConeLimit cone, TwistAngle twist)
    {
        public readonly BallSocket Socket = socket;
        public readonly ConeLimit Cone = cone;
        public readonly TwistAngle Twist = twist;
        public int Sweep;
    }

    private sealed class Copy(RigidBody body)
    {
        public readonly RigidBody Body = body;
        public int Sweep;
        public long Signature = long.MinValue;
    }

    /// <summary>What the bare filter knows of a shape: as little as a user of the library would keep.</summary>
    private interface IBareShape
    {
        BareInfo Info { get; }
    }

    private sealed class BareInfo(RigidBody source, int layer, bool trigger, bool detect, bool isStatic)
    {
        public readonly RigidBody Source = source;
        public readonly int Layer = layer;
        public readonly bool Trigger = trigger, Detect = detect, Static = isStatic;
    }

    private sealed class BareBox(JVector size, BareInfo info) : BoxShape(size), IBareShape { public BareInfo Info { get; } = info; }
    private sealed class BareSphere(float radius, BareInfo info) : SphereShape(radius), IBareShape { public BareInfo Info { get; } = info; }
    private sealed class BareCapsule(float radius, float length, BareInfo info) : CapsuleShape(radius, length), IBareShape { public BareInfo Info { get; } = info; }
    private sealed class BareTriangle(TriangleMesh mesh, int index, BareInfo info) : TriangleShape(mesh, index), IBareShape { public BareInfo Info { get; } = info; }
    private sealed class BareTransformed(RigidBodyShape inner, JVector translation, JMatrix transform, BareInfo info)
        : TransformedShape(inner, translation, transform), IBareShape
    { public BareInfo Info { get; } = info; }

    public BareMirror(PhysicsWorld physics)
    {
        _physics = physics;
        var sim = physics.Simulation;
        _bare = new JWorld { Gravity = sim.Gravity, SolveMode = Jitter2.SolveMode.Deterministic };
        _bare.SolverIterations = sim.SolverIterations;
        _bare.SubstepCount = sim.SubstepCount;
        _bare.DynamicTree.Filter = Filter;
    }

    /// <summary>Bodies in the bare world.</summary>
    public int BodyCount => _copies.Count;

    /// <summary>Touching pairs the bare world solved in its last step.</summary>
    public int ActiveContactCount => _bare.RawData.ActiveContacts.Length;

    /// <summary>One physics step of the bare world.</summary>
    public void Step(float dt) => _bare.Step(dt, multiThread: false);

    /// <summary>Brings the bare world to the original's state: bodies made and gone, shapes changed, poses and speeds.</summary>
    public void Sync()
    {
        for (int i = 0; i < PhysicsLayers.COUNT; i++) _matrix[i] = (uint)_physics.Layers.CollisionMaskOf(i);
        _sweep++;
        var sim = _physics.Simulation;
        var bodies = sim.RigidBodies;
        for (int i = 0; i < bodies.Count; i++)
        {
            var src = bodies[i];
            if (src == sim.NullBody) continue;
            if (!_copies.TryGetValue(src, out var copy))
            {
                copy = new Copy(_bare.CreateRigidBody());
                _copies.Add(src, copy);
            }
            copy.Sweep = _sweep;
            var dst = copy.Body;
            if (dst.MotionType != src.MotionType) dst.MotionType = src.MotionType;
            long signature = Signature(src);
            if (signature != copy.Signature)
            {
                Reshape(src, dst);
                copy.Signature = signature;
            }
            if (src.MotionType == MotionType.Static)
            {
                if (dst.Data.Position != src.Data.Position || dst.Data.Orientation != src.Data.Orientation)
                {
                    dst.Data.Orientation = src.Data.Orientation;
                    dst.Position = src.Data.Position;
                }
                continue;
            }
            ref var s = ref src.Data;
            ref var d = ref dst.Data;
            d.Position = s.Position;
            d.Orientation = s.Orientation;
            d.Velocity = s.Velocity;
            d.AngularVelocity = s.AngularVelocity;
            dst.AffectedByGravity = src.AffectedByGravity;
            dst.Damping = src.Damping;
            if (dst.AllowedMotion != src.AllowedMotion) dst.AllowedMotion = src.AllowedMotion;
            if (dst.IsActive != src.IsActive) dst.SetActivationState(src.IsActive);
            // The step places the active bodies' boxes in the tree; sleeping ones were placed when they stopped.
            if (!src.IsActive) foreach (var shape in dst.Shapes) shape.UpdateWorldBoundingBox();
        }
        _gone.Clear();
        foreach (var (src, copy) in _copies)
            if (copy.Sweep != _sweep) _gone.Add(src);
        foreach (var src in _gone)
        {
            _bare.Remove(_copies[src].Body);
            _copies.Remove(src);
        }
        SyncJoints();
    }

    /// <summary>The joints that hold now, made between the copies when new; those gone, removed.</summary>
    private void SyncJoints()
    {
        var joints = _physics.Joints;
        for (int i = 0; i < joints.Count; i++)
        {
            var j = joints[i];
            var socket = j._socket;
            if (socket == null || !socket.IsValid || j._cone == null || j._twist == null || j._body2 == null) continue;
            if (!_joints.TryGetValue(socket, out var bare))
            {
                var sim = _physics.Simulation;
                if (!_copies.TryGetValue(j._body2, out var copy2)) continue;
                RigidBody b1;
                if (j._body1 == null || j._body1 == sim.NullBody) b1 = _bare.NullBody;
                else if (_copies.TryGetValue(j._body1, out var copy1)) b1 = copy1.Body;
                else continue;
                var b2 = copy2.Body;
                var s = _bare.CreateConstraint<BallSocket>(b1, b2);
                s.Initialize(socket.Anchor1);
                s.Anchor2 = socket.Anchor2;
                var cone = _bare.CreateConstraint<ConeLimit>(b1, b2);
                cone.Initialize(j._cone.AxisBody1, j._cone.AxisBody2, j._cone.Limit);
                var twist = _bare.CreateConstraint<TwistAngle>(b1, b2);
                // The twist's limits as the joint made them (the library does not read them back).
                float low = MathF.Min(j.twistLimitLow, j.twistLimitHigh), high = MathF.Max(j.twistLimitLow, j.twistLimitHigh);
                twist.Initialize(j._cone.AxisBody1, j._cone.AxisBody2, AngularLimit.FromDegree(low, high));
                bare = new BareJoint(s, cone, twist);
                _joints.Add(socket, bare);
            }
            bare.Sweep = _sweep;
        }
        _jointsGone.Clear();
        foreach (var (socket, bare) in _joints)
            if (bare.Sweep != _sweep) _jointsGone.Add(socket);
        foreach (var socket in _jointsGone)
        {
            var bare = _joints[socket];
            if (bare.Socket.IsValid) _bare.Remove(bare.Socket);
            if (bare.Cone.IsValid) _bare.Remove(bare.Cone);
            if (bare.Twist.IsValid) _bare.Remove(bare.Twist);
            _joints.Remove(socket);
        }
    }

    /// <summary>A number that changes when a body's shapes, their colliders' layers or its detection change.</summary>
    private static long Signature(RigidBody src)
    {
        long sum = src.Shapes.Count;
        foreach (var shape in src.Shapes)
        {
            sum = sum * 31 + (long)shape.ShapeId;
            if (shape is IVolumeShape vs)
            {
                var v = vs.Volume;
                sum = sum * 37 + v.SceneObject.Layer * 4 + (v._builtTrigger ? 2 : 0) + (v._slot is { DetectCollisions: true } ? 1 : 0);
            }
        }
        return sum;
    }

    private static void Reshape(RigidBody src, RigidBody dst)
    {
        if (dst.Shapes.Count > 0) dst.RemoveShapes(dst.Shapes.ToArray(), MassInertiaUpdateMode.Preserve);
        foreach (var shape in src.Shapes)
        {
            int layer = 0;
            bool trigger = false, detect = true;
            if (shape is IVolumeShape vs)
            {
                layer = vs.Volume.SceneObject.Layer;
                trigger = vs.Volume._builtTrigger;
                detect = vs.Volume._slot is not { DetectCollisions: false };
            }
            var info = new BareInfo(src, layer, trigger, detect, src.MotionType == MotionType.Static);
            dst.AddShape(Clone(shape, info), MassInertiaUpdateMode.Preserve);
        }
        if (src.MotionType != MotionType.Static) dst.SetMassInertia(src.InverseInertia, 1f / src.Mass, setAsInverse: true);
        dst.Data.Orientation = src.Data.Orientation;
        dst.Position = src.Data.Position;
    }

    private static RigidBodyShape Clone(RigidBodyShape shape, BareInfo info) => shape switch
    {
        TransformedShape t => new BareTransformed(Inner(t.OriginalShape), t.Translation, t.Transformation, info),
        BoxShape b => new BareBox(b.Size, info),
        SphereShape s => new BareSphere(s.Radius, info),
        CapsuleShape c => new BareCapsule(c.Radius, c.Length, info),
        TriangleShape tr => new BareTriangle(tr.Mesh, tr.Index, info),
        _ => new BareBox(Extent(shape), info),
    };

    private static RigidBodyShape Inner(RigidBodyShape shape) => shape switch
    {
        BoxShape b => new BoxShape(b.Size),
        SphereShape s => new SphereShape(s.Radius),
        CapsuleShape c => new CapsuleShape(c.Radius, c.Length),
        _ => new BoxShape(Extent(shape)),
    };

    /// <summary>A stand-in box the size of a shape of a kind the mirror does not copy.</summary>
    private static JVector Extent(RigidBodyShape shape)
    {
        shape.CalculateBoundingBox(JQuaternion.Identity, JVector.Zero, out JBoundingBox box);
        return box.Max - box.Min;
    }

    private bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        if (!JWorld.DefaultDynamicTreeFilter(a, b)) return false;
        if (a is not IBareShape x || b is not IBareShape y) return true;
        var p = x.Info;
        var q = y.Info;
        if (p.Trigger || q.Trigger || !p.Detect || !q.Detect || (p.Static && q.Static)) return false;
        if ((_matrix[p.Layer] & (1u << q.Layer)) == 0) return false;
        return !(p.Source.Tag is BodySlot sp && q.Source.Tag is BodySlot sq && sp.IsJointedWith(sq));
    }

    public void Dispose() => _bare.Dispose();
}
