using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Ostrel.Engine;

// Ray casts and sphere overlaps.
public sealed partial class PhysicsWorld
{
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    private int _queryMask;
    private bool _queryTriggers;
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
        Vec3 dir = direction.Normalized;
        if (dir == Vec3.Zero || !(maxDistance > 0f) || _sim.IsDisposed) return false;
        Flush();
        _queryMask = layerMask;
        _queryTriggers = includeTriggers;
        float max = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance;
        // The post filter keeps the best hit itself and turns every one down, so the tree walks
        // all the leaves within reach instead of stopping at the first of equally near hits.
        _rayBest = null;
        _rayBestLambda = max;
        _sim.DynamicTree.RayCast(PhysicsMath.ToJ(origin), PhysicsMath.ToJ(dir), max, _rayPre, _rayPost, out _, out _, out _);
        var best = _rayBest;
        _rayBest = null;
        if (best == null) return false;
        hit.point = origin + dir * _rayBestLambda;
        hit.normal = PhysicsMath.ToVec(_rayBestNormal).Normalized;
        hit.distance = _rayBestLambda;
        hit.collider = best.Volume;
        return true;
    }

    /// <summary>Whether anything lies along the ray (see the other overload).</summary>
    public bool Raycast(Vec3 origin, Vec3 direction, float maxDistance, int layerMask = ~0, bool includeTriggers = false) =>
        Raycast(origin, direction, maxDistance, out _, layerMask, includeTriggers);

    /// <summary>Orders colliders by id: the order they were first registered in, fixed for a run.</summary>
    private static readonly Comparison<CollisionVolume> s_byId = static (a, b) => a._id.CompareTo(b._id);

    private IVolumeShape? _rayBest;
    private float _rayBestLambda;
    private JVector _rayBestNormal;
    private ulong _rayBestShape;

    private bool RayPreFilter(IDynamicTreeProxy proxy)
    {
        if (proxy is not IVolumeShape vs) return false;
        var v = vs.Volume;
        if (!v._registered) return false;
        if (((_queryMask >> v.SceneObject.Layer) & 1) == 0) return false;
        return _queryTriggers || !v._builtTrigger;
    }

    // A hit at distance zero means the ray starts inside that collider. Ties go to the lower
    // collider id, then to the lower shape id (a mesh's triangles share their collider).
    private bool RayPostFilter(DynamicTree.RayCastResult result)
    {
        if (!(result.Lambda > 0f) || result.Entity is not IVolumeShape vs) return false;
        float lambda = result.Lambda;
        ulong shape = result.Entity is RigidBodyShape rs ? rs.ShapeId : 0;
        var best = _rayBest;
        // The tree offers only hits nearer than the maximum distance.
        if (best != null)
        {
            if (lambda > _rayBestLambda) return false;
            if (lambda == _rayBestLambda)
            {
                int a = vs.Volume._id, b = best.Volume._id;
                if (a > b || (a == b && shape >= _rayBestShape)) return false;
            }
        }
        _rayBest = vs;
        _rayBestLambda = lambda;
        _rayBestNormal = result.Normal;
        _rayBestShape = shape;
        return false;
    }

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
