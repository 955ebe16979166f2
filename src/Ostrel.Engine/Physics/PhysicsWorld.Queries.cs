using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Ostrel.Engine;

// Ray casts and sphere overlaps.
public sealed partial class PhysicsWorld
{
    private readonly RayWalk _rayWalk = new();
    private readonly StaticRayIndex _staticRays = new();
    private int _queryStamp;

    /// <summary>
    /// The nearest collider along the ray from <paramref name="origin"/> in <paramref name="direction"/>
    /// (any length but zero) within <paramref name="maxDistance"/>, on a layer in
    /// <paramref name="layerMask"/>. Colliders that hold the origin are not hit, so a ray cast from
    /// inside a body finds what lies beyond it. Triggers are skipped unless
    /// <paramref name="includeTriggers"/> is set. Of hits at the same distance, the collider made
    /// first wins, so the answer never depends on how the tree happens to be shaped. Sees the
    /// bodies as of the last physics step.
    /// </summary>
    public bool Raycast(Vec3 origin, Vec3 direction, float maxDistance, out RayHit hit, int layerMask = ~0, bool includeTriggers = false)
    {
        hit = default;
        if (!Ask(origin, direction, maxDistance, layerMask, includeTriggers, out var ask)) return false;
        // Every hit within reach is weighed, so that of equally near hits the same one wins whatever
        // order the tree holds them in.
        var best = default(RayBest);
        _rayWalk.Nearest(_sim.DynamicTree, in ask, ref best);
        if (best.Shape == null) return false;
        Vec3 dir = PhysicsMath.ToVec(ask.Direction);
        hit.point = origin + dir * best.Lambda;
        hit.normal = PhysicsMath.ToVec(best.Normal).Normalized;
        hit.distance = best.Lambda;
        hit.collider = best.Shape.Volume;
        return true;
    }

    /// <summary>
    /// Whether anything lies along the ray (see the other overload): the answer of the other
    /// overload, found faster, since any hit will do. The static colliders under the ray are tried
    /// first; only when none of them is hit is the whole tree walked, up to the first hit.
    /// </summary>
    public bool Raycast(Vec3 origin, Vec3 direction, float maxDistance, int layerMask = ~0, bool includeTriggers = false)
    {
        if (!Ask(origin, direction, maxDistance, layerMask, includeTriggers, out var ask)) return false;
        var tree = _sim.DynamicTree;
        return _staticRays.Any(_staticSlots, tree, in ask) || _rayWalk.Any(tree, in ask);
    }

    /// <summary>The ray as the tree takes it, once the bodies' shapes are up to date; false when it can hit nothing.</summary>
    private bool Ask(Vec3 origin, Vec3 direction, float maxDistance, int layerMask, bool includeTriggers, out RayAsk ask)
    {
        ask = default;
        Vec3 dir = direction.Normalized;
        if (dir == Vec3.Zero || !(maxDistance > 0f) || _sim.IsDisposed) return false;
        Flush();
        float max = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance;
        ask = new RayAsk(PhysicsMath.ToJ(origin), PhysicsMath.ToJ(dir), max, layerMask, includeTriggers);
        return true;
    }

    /// <summary>Static colliders were made, rebuilt or moved: the grid of static shapes for rays is built anew when next asked.</summary>
    private void StaticsChanged() => _staticRays.MarkDirty();

    /// <summary>Times the grid of static shapes for rays was built (for tests).</summary>
    internal int StaticRayIndexBuilds => _staticRays.Builds;

    /// <summary>Orders colliders by id: the order they were first registered in, fixed for a run.</summary>
    private static readonly Comparison<CollisionVolume> s_byId = static (a, b) => a._id.CompareTo(b._id);

    /// <summary>
    /// Fills <paramref name="results"/> (cleared first) with every collider on a layer in
    /// <paramref name="layerMask"/> that overlaps the sphere, static and moving ones alike, each
    /// once, and returns how many. Triggers are included unless <paramref name="includeTriggers"/>
    /// is false. The colliders come in the order they were made (their ids), the same in every
    /// run and process, whatever order the tree holds them in. Sees the bodies as of the last
    /// physics step.
    /// </summary>
    public int OverlapSphere(Vec3 centre, float radius, List<CollisionVolume> results, int layerMask = ~0, bool includeTriggers = true)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        if (!(radius >= 0f) || _sim.IsDisposed) return 0;
        Flush();
        _queryStamp++;
        float r = MathF.Max(radius, 1e-5f);
        var box = new JBoundingBox(PhysicsMath.ToJ(centre - new Vec3(r, r, r)), PhysicsMath.ToJ(centre + new Vec3(r, r, r)));
        _proxyScratch.Clear();
        var sink = new ProxySink(_proxyScratch);
        _sim.DynamicTree.Query(ref sink, in box);
        var sphere = SupportPrimitives.CreateSphere(r);
        var identity = JQuaternion.Identity;
        var c = PhysicsMath.ToJ(centre);
        for (int i = 0; i < _proxyScratch.Count; i++)
        {
            if (_proxyScratch[i] is not IVolumeShape vs) continue;
            var v = vs.Volume;
            if (!v._registered || v._queryStamp == _queryStamp) continue;
            if (((layerMask >> v.SceneObject.Layer) & 1) == 0) continue;
            if (!includeTriggers && v._builtTrigger) continue;
            var shape = (RigidBodyShape)_proxyScratch[i];
            ref var data = ref shape.RigidBody.Data;
            if (NarrowPhase.Overlap(in sphere, in shape, in identity, in data.Orientation, in c, in data.Position))
            {
                v._queryStamp = _queryStamp;
                results.Add(v);
            }
        }
        _proxyScratch.Clear();
        CollectionsMarshal.AsSpan(results).Sort(s_byId);
        return results.Count;
    }
}
