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
    /// <paramref name="includeTriggers"/> is set. Sees the bodies as of the last physics step.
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
        if (!_sim.DynamicTree.RayCast(PhysicsMath.ToJ(origin), PhysicsMath.ToJ(dir), max, _rayPre, _rayPost,
                out IDynamicTreeProxy? proxy, out JVector normal, out float lambda) || proxy is not IVolumeShape vs)
            return false;
        hit.point = origin + dir * lambda;
        hit.normal = PhysicsMath.ToVec(normal).Normalized;
        hit.distance = lambda;
        hit.collider = vs.Volume;
        return true;
    }

    /// <summary>Whether anything lies along the ray (see the other overload).</summary>
    public bool Raycast(Vec3 origin, Vec3 direction, float maxDistance, int layerMask = ~0, bool includeTriggers = false) =>
        Raycast(origin, direction, maxDistance, out _, layerMask, includeTriggers);

    private bool RayPreFilter(IDynamicTreeProxy proxy)
    {
        if (proxy is not IVolumeShape vs) return false;
        var v = vs.Volume;
        if (!v._registered) return false;
        if (((_queryMask >> v.SceneObject.Layer) & 1) == 0) return false;
        return _queryTriggers || !v._builtTrigger;
    }

    // A hit at distance zero means the ray starts inside that collider.
    private static bool RayPostFilter(DynamicTree.RayCastResult result) => result.Lambda > 0f;

    /// <summary>
    /// Fills <paramref name="results"/> (cleared first) with every collider on a layer in
    /// <paramref name="layerMask"/> that overlaps the sphere, static and moving ones alike, each
    /// once, and returns how many. Triggers are included unless <paramref name="includeTriggers"/>
    /// is false. Sees the bodies as of the last physics step.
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
        return results.Count;
    }
}
