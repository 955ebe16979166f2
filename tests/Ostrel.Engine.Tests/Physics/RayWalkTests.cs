using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Ostrel.Engine.Tests.Physics;

/// <summary>
/// The world's ray casts against the simulation's own tree walk, ray by ray: the same collider,
/// and the same bits of point, normal and distance; and the yes-or-no overload, which tries the
/// static colliders first, always agreeing with the nearest hit, whatever happens to the statics.
/// </summary>
public class RayWalkTests
{
    private const int CROWD_LAYER = 3;

    /// <summary>A floor, rocks (one turned), a bumpy static mesh, a crowd of capsules, balls and crates with auras, and twins for ties.</summary>
    private static World Arena()
    {
        var world = new World(seed: 1);
        world.Physics.Layers.SetName(CROWD_LAYER, "Crowd");
        PhysicsScene.Floor(world, 30f);
        PhysicsScene.Box(world, "rock", new Vec3(-4f, 0.75f, 3f), new Vec3(3f, 1.5f, 2f), body: false);
        var turned = PhysicsScene.Box(world, "turned rock", new Vec3(5f, 0.5f, -2f), new Vec3(2f, 1f, 2f), body: false);
        turned.Transform.Rotation = Quat.Euler(0f, 30f, 10f);
        var mesh = world.CreateObject("bumps");
        mesh.Transform.Position = new Vec3(0f, 0.2f, 8f);
        var vertices = new List<Vec3>();
        var triangles = new List<int>();
        for (int z = 0; z < 5; z++)
            for (int x = 0; x < 5; x++)
                vertices.Add(new Vec3(x - 2f, ((x * 7 + z * 3) % 5) * 0.1f, z - 2f));
        for (int z = 0; z < 4; z++)
            for (int x = 0; x < 4; x++)
            {
                int a = z * 5 + x;
                triangles.AddRange(new[] { a, a + 5, a + 1, a + 1, a + 5, a + 6 });
            }
        mesh.AddComponent<MeshVolume>().SetMesh(vertices, triangles);
        for (int i = 0; i < 40; i++)
        {
            var agent = world.CreateObject("agent" + i);
            agent.Transform.Position = new Vec3((i % 8) * 0.9f - 3.5f, 0f, (i / 8) * 0.9f - 2f);
            if (i % 3 == 0) agent.Layer = CROWD_LAYER;
            agent.AddComponent<PhysicsBody>().freezeRotation = true;
            var capsule = agent.AddComponent<CapsuleVolume>();
            capsule.radius = 0.4f;
            capsule.height = 1.7f;
            capsule.center = new Vec3(0f, 0.85f, 0f);
            var aura = world.CreateObject("aura" + i, agent.Transform);
            aura.Transform.LocalPosition = new Vec3(0f, 0.85f, 0f);
            var sphere = aura.AddComponent<SphereVolume>();
            sphere.radius = 1.5f;
            sphere.isTrigger = true;
        }
        for (int i = 0; i < 6; i++)
        {
            PhysicsScene.Sphere(world, "ball" + i, new Vec3(i - 3f, 2.5f + i * 0.3f, 1f), 0.3f);
            PhysicsScene.Box(world, "crate" + i, new Vec3(i * 1.2f - 3f, 3f, -3f), new Vec3(0.6f, 0.6f, 0.6f), kinematic: true);
        }
        // Twins in one place: every ray that meets one meets the other at the same distance.
        PhysicsScene.Box(world, "twin a", new Vec3(8f, 1f, 6f), body: false);
        PhysicsScene.Box(world, "twin b", new Vec3(8f, 1f, 6f), body: false);
        return world;
    }

    [Fact]
    public void Every_ray_finds_what_the_trees_own_walk_finds_to_the_bit()
    {
        using var world = Arena();
        PhysicsScene.Steps(world, 30);
        var random = new Random(7);
        int hits = 0, rays = 0;
        for (int round = 0; round < 3; round++)
        {
            for (int i = 0; i < 400; i++)
            {
                CastBoth(world, RandomRay(random), ref hits);
                rays++;
            }
            PhysicsScene.Steps(world, 20);
        }
        // Enough of both kinds that a wrong answer of either would show.
        Assert.InRange(hits, rays / 4, rays * 3 / 4);
    }

    public enum StaticChange { Added, Removed, Moved, Disabled, MadeTrigger, LayerChanged, Resized, Reenabled }

    [Theory]
    [InlineData(StaticChange.Added)]
    [InlineData(StaticChange.Removed)]
    [InlineData(StaticChange.Moved)]
    [InlineData(StaticChange.Disabled)]
    [InlineData(StaticChange.MadeTrigger)]
    [InlineData(StaticChange.LayerChanged)]
    [InlineData(StaticChange.Resized)]
    [InlineData(StaticChange.Reenabled)]
    public void Ground_probes_follow_statics_changed_at_run_time(StaticChange change)
    {
        using var world = Arena();
        var ledge = PhysicsScene.Box(world, "ledge", new Vec3(12f, 2f, 0f), new Vec3(2f, 0.5f, 2f), body: false);
        if (change == StaticChange.Added || change == StaticChange.Reenabled) ledge.SetActive(false);
        PhysicsScene.Steps(world, 5);
        var physics = world.Physics;
        // Probes from just above the ledge's top down to half a unit below it, and one beside it.
        var on = new Vec3(12.3f, 2.55f, 0.2f);
        var beside = new Vec3(15f, 2.55f, 0f);
        bool before = change is not (StaticChange.Added or StaticChange.Reenabled);
        Assert.Equal(before, physics.Raycast(on, Vec3.Down, 0.5f));
        Assert.False(physics.Raycast(beside, Vec3.Down, 0.5f));
        if (change == StaticChange.Reenabled)
        {
            ledge.SetActive(true);
            Assert.True(physics.Raycast(on, Vec3.Down, 0.5f));
            ledge.SetActive(false);
        }

        bool after;
        bool besideAfter = false;
        switch (change)
        {
            case StaticChange.Added:
                PhysicsScene.Box(world, "new ledge", new Vec3(12f, 2f, 0f), new Vec3(2f, 0.5f, 2f), body: false);
                after = true;
                break;
            case StaticChange.Removed:
                world.Destroy(ledge);
                after = false;
                break;
            case StaticChange.Moved:
                ledge.Transform.Position = new Vec3(15f, 2f, 0f);
                after = false;
                besideAfter = true;
                break;
            case StaticChange.Disabled:
                ledge.GetComponent<BoxVolume>()!.Enabled = false;
                after = false;
                break;
            case StaticChange.MadeTrigger:
                ledge.GetComponent<BoxVolume>()!.isTrigger = true;
                after = false;
                break;
            case StaticChange.LayerChanged:
                ledge.Layer = CROWD_LAYER;
                after = true; // the probe asks every layer; one that leaves the crowd out misses it
                break;
            case StaticChange.Resized:
                ledge.GetComponent<BoxVolume>()!.size = new Vec3(8f, 0.5f, 2f);
                after = true;
                besideAfter = true;
                break;
            default:
                ledge.SetActive(true);
                after = true;
                break;
        }
        // Changes of pose, size and kind reach the simulation at the next step.
        PhysicsScene.Steps(world, 1);
        int hits = 0;
        Assert.Equal(after, physics.Raycast(on, Vec3.Down, 0.5f));
        Assert.Equal(besideAfter, physics.Raycast(beside, Vec3.Down, 0.5f));
        if (change == StaticChange.LayerChanged)
            Assert.False(physics.Raycast(on, Vec3.Down, 0.5f, ~(1 << CROWD_LAYER)));
        if (change == StaticChange.MadeTrigger)
            Assert.True(physics.Raycast(on, Vec3.Down, 0.5f, includeTriggers: true));
        CastBoth(world, new Ray(on, Vec3.Down, 0.5f, ~0, false), ref hits);
        CastBoth(world, new Ray(beside, Vec3.Down, 0.5f, ~0, false), ref hits);
        // And the rest of the arena as the tree walks it, after the change.
        var random = new Random((int)change);
        for (int i = 0; i < 150; i++) CastBoth(world, RandomRay(random), ref hits);
    }

    [Fact]
    public void A_static_moved_by_code_every_step_is_found_where_it_is_now()
    {
        using var world = Arena();
        var lift = PhysicsScene.Box(world, "lift", new Vec3(12f, 0f, 0f), new Vec3(2f, 0.2f, 2f), body: false);
        var physics = world.Physics;
        PhysicsScene.Steps(world, 2);
        int builds = physics.StaticRayIndexBuilds;
        for (int i = 0; i < 30; i++)
        {
            float y = 1f + i * 0.1f;
            lift.Transform.Position = new Vec3(12f, y, i % 2 == 0 ? 0f : 5f);
            PhysicsScene.Steps(world, 1);
            float z = i % 2 == 0 ? 0f : 5f;
            Assert.True(physics.Raycast(new Vec3(12f, y + 0.3f, z), Vec3.Down, 0.5f), $"step {i}: on the lift");
            Assert.False(physics.Raycast(new Vec3(12f, y + 0.3f, 5f - z), Vec3.Down, 0.5f), $"step {i}: where it was");
        }
        // The grid followed the lift rather than leaving the probes to the whole tree.
        Assert.True(physics.StaticRayIndexBuilds >= builds + 30, $"{physics.StaticRayIndexBuilds - builds} builds");
    }

    [Fact]
    public void Casting_rays_both_ways_allocates_nothing()
    {
        using var world = Arena();
        PhysicsScene.Steps(world, 10);
        var physics = world.Physics;
        var random = new Random(3);
        var rays = new Ray[64];
        for (int i = 0; i < rays.Length; i++) rays[i] = RandomRay(random);
        void CastAll()
        {
            foreach (var r in rays)
            {
                physics.Raycast(r.Origin, r.Direction, r.Max, out _, r.Mask, r.Triggers);
                physics.Raycast(r.Origin, r.Direction, r.Max, r.Mask, r.Triggers);
            }
        }
        CastAll();
        Assert.Equal(0, Allocations.SteadyBytes(() =>
        {
            for (int i = 0; i < 20; i++) CastAll();
        }));
    }

    private readonly record struct Ray(Vec3 Origin, Vec3 Direction, float Max, int Mask, bool Triggers);

    /// <summary>Rays of every kind: ground probes from inside the crowd, long ones across it, from inside colliders, masked, with triggers.</summary>
    private static Ray RandomRay(Random random)
    {
        float F(float lo, float hi) => lo + (float)random.NextDouble() * (hi - lo);
        var origin = new Vec3(F(-6f, 9f), F(-0.2f, 3.5f), F(-4f, 9f));
        int kind = random.Next(4);
        Vec3 direction = kind == 0 ? Vec3.Down : new Vec3(F(-1f, 1f), F(-1f, 1f), F(-1f, 1f));
        if (direction.Length < 0.1f) direction = Vec3.Down;
        float max = kind switch { 0 => F(0.2f, 1f), 1 => float.PositiveInfinity, _ => F(0.5f, 12f) };
        int mask = random.Next(4) switch { 0 => 1 << CROWD_LAYER, 1 => ~(1 << CROWD_LAYER), _ => ~0 };
        return new Ray(origin, direction, max, mask, random.Next(3) == 0);
    }

    /// <summary>Casts one ray through the world and through the tree's own walk, and asserts the same answer to the bit.</summary>
    private static void CastBoth(World world, Ray r, ref int hits)
    {
        // The world's cast first: it brings the shapes up to date that the tree's walk then sees.
        bool found = world.Physics.Raycast(r.Origin, r.Direction, r.Max, out var got, r.Mask, r.Triggers);
        bool expected = TreeWalk(world, r, out var want);
        string what = $"ray from {r.Origin} along {r.Direction} within {r.Max}, mask {r.Mask:x}, triggers {r.Triggers}";
        Assert.True(expected == found, $"{what}: hit {found}, the tree's walk {expected} ({want.collider?.Name})");
        Assert.True(expected == world.Physics.Raycast(r.Origin, r.Direction, r.Max, r.Mask, r.Triggers), $"{what}: the yes-or-no answer differs");
        if (!expected) return;
        hits++;
        Assert.True(want.collider == got.collider, $"{what}: hit {got.collider.Name}, the tree's walk {want.collider.Name}");
        Assert.Equal(Bits(want.point), Bits(got.point));
        Assert.Equal(Bits(want.normal), Bits(got.normal));
        Assert.Equal(BitConverter.SingleToInt32Bits(want.distance), BitConverter.SingleToInt32Bits(got.distance));
    }

    private static (int, int, int) Bits(Vec3 v) => (BitConverter.SingleToInt32Bits(v.x), BitConverter.SingleToInt32Bits(v.y), BitConverter.SingleToInt32Bits(v.z));

    /// <summary>
    /// The nearest hit by the simulation's own tree walk with filters: registered colliders on the
    /// mask's layers, triggers only when asked, not those the ray starts in; ties to the collider
    /// made first, then the lower shape id. The post filter keeps the best itself and turns every
    /// hit down, so the walk offers all of them.
    /// </summary>
    private static bool TreeWalk(World world, Ray r, out RayHit hit)
    {
        hit = default;
        Vec3 dir = r.Direction.Normalized;
        IVolumeShape? best = null;
        float bestLambda = float.IsPositiveInfinity(r.Max) ? float.MaxValue : r.Max;
        JVector bestNormal = default;
        ulong bestShape = 0;
        bool Pre(IDynamicTreeProxy proxy) =>
            proxy is IVolumeShape { Volume: var v } && v._registered && ((r.Mask >> v.SceneObject.Layer) & 1) != 0 && (r.Triggers || !v._builtTrigger);
        bool Post(DynamicTree.RayCastResult result)
        {
            if (!(result.Lambda > 0f) || result.Entity is not IVolumeShape vs) return false;
            ulong shape = ((RigidBodyShape)result.Entity).ShapeId;
            if (best != null)
            {
                if (result.Lambda > bestLambda) return false;
                if (result.Lambda == bestLambda && (vs.Volume._id > best.Volume._id || (vs.Volume._id == best.Volume._id && shape >= bestShape))) return false;
            }
            best = vs;
            bestLambda = result.Lambda;
            bestNormal = result.Normal;
            bestShape = shape;
            return false;
        }
        world.Physics.Simulation.DynamicTree.RayCast(PhysicsMath.ToJ(r.Origin), PhysicsMath.ToJ(dir), bestLambda, Pre, Post, out _, out _, out _);
        if (best == null) return false;
        hit.point = r.Origin + dir * bestLambda;
        hit.normal = PhysicsMath.ToVec(bestNormal).Normalized;
        hit.distance = bestLambda;
        hit.collider = best.Volume;
        return true;
    }
}
