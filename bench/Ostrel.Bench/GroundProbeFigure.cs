using System.Diagnostics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Ostrel.Engine;

namespace Ostrel.Bench;

/// <summary>
/// The guards' ground probes in the middle of the crowd's fight, cast side by side in one process
/// through the world and through the library's own tree walk with the same filters: time per
/// probe of each and the ratio, for the yes-or-no probe the guards use and for the nearest hit;
/// and how many answers differ (none may).
/// </summary>
internal static class GroundProbeFigure
{
    private const int AT_FRAME = 900;
    private const int REPEATS = 400;

    /// <summary>Plays the crowd in <paramref name="world"/> (a fresh one, disposed here) to the probed frame and reports.</summary>
    public static void Report(TextWriter output, World world)
    {
        using var owned = world;
        world.Content.LoadSceneInto(world, "Examples/FightCrowd");
        for (int i = 0; i < AT_FRAME; i++) world.Step(1f / 60f);
        var probes = new List<(Vec3 Origin, float Length)>();
        foreach (var g in world.FindRoot("Guards")!.GetComponentsInChildren<GroundedChecker>())
            if (g.IsActiveAndEnabled) probes.Add((g.Transform.Position + g.rayOriginOffset, g.rayLength));
        var physics = world.Physics;
        var library = new LibraryWalk(physics);
        int differ = 0;
        foreach (var (o, len) in probes)
        {
            bool any = physics.Raycast(o, Vec3.Down, len);
            bool nearest = physics.Raycast(o, Vec3.Down, len, out var hit);
            bool theirs = library.Cast(o, Vec3.Down, len, out var their);
            if (any != theirs || nearest != theirs || (theirs && (hit.collider != their.Collider || hit.distance != their.Lambda))) differ++;
        }
        // Interleaved rounds, each side's least time kept (a busy machine's interruptions taken out).
        long ours = long.MaxValue, oursNearest = long.MaxValue, theirsBest = long.MaxValue;
        int grounded = 0;
        for (int round = 0; round < 5; round++)
        {
            long t = Stopwatch.GetTimestamp();
            for (int r = 0; r < REPEATS; r++)
                foreach (var (o, len) in probes) if (physics.Raycast(o, Vec3.Down, len)) grounded++;
            ours = Math.Min(ours, Stopwatch.GetTimestamp() - t);
            t = Stopwatch.GetTimestamp();
            for (int r = 0; r < REPEATS; r++)
                foreach (var (o, len) in probes) if (physics.Raycast(o, Vec3.Down, len, out _)) grounded++;
            oursNearest = Math.Min(oursNearest, Stopwatch.GetTimestamp() - t);
            t = Stopwatch.GetTimestamp();
            for (int r = 0; r < REPEATS; r++)
                foreach (var (o, len) in probes) if (library.Cast(o, Vec3.Down, len, out _)) grounded++;
            theirsBest = Math.Min(theirsBest, Stopwatch.GetTimestamp() - t);
        }
        double n = (double)REPEATS * Math.Max(1, probes.Count), toNs = 1e9 / Stopwatch.Frequency;
        output.WriteLine(FormattableString.Invariant(
            $"  ground probes at frame {AT_FRAME} ({probes.Count} guards standing): {ours * toNs / n:0} ns each (nearest hit {oursNearest * toNs / n:0} ns), the library's own tree walk {theirsBest * toNs / n:0} ns; ratio {(double)ours / theirsBest:0.00} (nearest {(double)oursNearest / theirsBest:0.00}); answers that differ: {differ}"));
        GC.KeepAlive(grounded);
    }

    /// <summary>The library's ray walk with the world's filters, as ray casts were made before they walked the tree themselves.</summary>
    private sealed class LibraryWalk
    {
        private readonly PhysicsWorld _physics;
        private readonly DynamicTree.RayCastFilterPre _pre;
        private readonly DynamicTree.RayCastFilterPost _post;
        private IVolumeShape? _best;
        private float _bestLambda;
        private ulong _bestShape;

        public LibraryWalk(PhysicsWorld physics)
        {
            _physics = physics;
            _pre = static proxy => proxy is IVolumeShape { Volume: var v } && v._registered && !v._builtTrigger;
            _post = Post;
        }

        public bool Cast(Vec3 origin, Vec3 direction, float max, out (CollisionVolume? Collider, float Lambda) hit)
        {
            _best = null;
            _bestLambda = max;
            _physics.Simulation.DynamicTree.RayCast(PhysicsMath.ToJ(origin), PhysicsMath.ToJ(direction.Normalized), max, _pre, _post, out _, out _, out _);
            hit = (_best?.Volume, _bestLambda);
            return _best != null;
        }

        private bool Post(DynamicTree.RayCastResult result)
        {
            if (!(result.Lambda > 0f) || result.Entity is not IVolumeShape vs) return false;
            ulong shape = ((RigidBodyShape)result.Entity).ShapeId;
            if (_best != null)
            {
                if (result.Lambda > _bestLambda) return false;
                if (result.Lambda == _bestLambda && (vs.Volume._id > _best.Volume._id || (vs.Volume._id == _best.Volume._id && shape >= _bestShape))) return false;
            }
            _best = vs;
            _bestLambda = result.Lambda;
            _bestShape = shape;
            return false;
        }
    }
}
