using System.Diagnostics;
using System.Reflection;
using Ostrel.AI;
using Ostrel.Combat;
using Ostrel.Engine;

namespace Ostrel.Bench;

/// <summary>
/// 100 training dummies (content's Combat/Dummy: a guard's look with 6 damage locations, a
/// filter, effects, a force buffer, a flash) in a grid, each standing in a contact volume that
/// deals damage every physics step, and 10 fire throwers spraying particles along the rows, with
/// the content's hit effects (pooled sparks) answering every hit. One physics step per frame.
/// Reports the cost per step (mean, 99th percentile) and the managed bytes allocated per steady
/// step, with the hits taken per step. COMBAT_NO_EFFECTS=1 leaves the hit effects out and
/// COMBAT_IDLE=1 the dealers, to split the cost.
/// </summary>
public sealed class CombatBenchmark : IBenchmark
{
    public string Name => "combat";

    private const int STEPS = 1200;
    private const int WARM_FROM = 300;
    private const float STEP = 0.02f;
    private const int SIDE = 10;
    private const float SPACING = 2.5f;
    private const int HAZARD_LAYER = 8;

    public void Run(TextWriter output)
    {
        string content = ContentLibrary.FindDefaultRoot() ?? throw new DirectoryNotFoundException("no content folder found above the working directory");
        for (int round = 1; round <= 3; round++)
        {
            using var world = new World(seed: 1);
            world.Log.ToConsole = false;
            world.Content.RootDirectory = content;
            world.Content.RegisterAssembly(typeof(Agent).Assembly);
            world.Physics.Apply(world.Content.LoadAsset<LayerSettings>(GameHost.LAYER_SETTINGS_PATH));
            var holders = Build(world);
            int locations = 0;
            foreach (var h in holders) locations += h.SceneObject.GetComponentsInChildren<DamageLocation>().Count;

            var ticks = new long[STEPS];
            long allocated = 0, taken = 0;
            long hpBefore = 0;
            for (int i = 0; i < STEPS; i++)
            {
                if (i == WARM_FROM) foreach (var h in holders) hpBefore += h.hp;
                long before = GC.GetAllocatedBytesForCurrentThread();
                long start = Stopwatch.GetTimestamp();
                world.Step(STEP);
                ticks[i] = Stopwatch.GetTimestamp() - start;
                if (i >= WARM_FROM) allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            }
            foreach (var h in holders) taken += h.hp;
            taken = hpBefore - taken;
            int particles = 0;
            foreach (var ps in world.Renderables.Of<ParticleSystem>()) particles += ps.ParticleCount;
            if (round == 1 || round == 3)
                Report(output, round, ticks, allocated, taken, holders.Count, locations, particles);
        }
    }

    private static List<HPHolder> Build(World world)
    {
        if (Environment.GetEnvironmentVariable("COMBAT_NO_EFFECTS") != "1") world.Content.InstantiateTemplate("Effects/HitEffects");
        var floor = world.CreateObject("Floor");
        floor.Transform.Position = new Vec3(0f, -0.5f, 0f);
        floor.AddComponent<BoxVolume>().size = new Vec3(80f, 1f, 80f);
        var maxHp = typeof(HPHolder).GetField("_maxHp", BindingFlags.NonPublic | BindingFlags.Instance)!;
        var holders = new List<HPHolder>();
        float half = (SIDE - 1) * SPACING * 0.5f;
        for (int x = 0; x < SIDE; x++)
            for (int z = 0; z < SIDE; z++)
            {
                var dummy = world.Content.InstantiateTemplate("Combat/Dummy");
                dummy.Transform.Position = new Vec3(x * SPACING - half, 0f, z * SPACING - half);
                var hp = dummy.GetComponent<HPHolder>()!;
                maxHp.SetValue(hp, int.MaxValue);
                hp.SetHp(int.MaxValue); // they never fall: every step is the same work
                holders.Add(hp);
                if (Environment.GetEnvironmentVariable("COMBAT_IDLE") == "1") continue;
                // A volume round the whole dummy that hurts every part every physics step (on a
                // layer of its own, which the particles fly through; not under the dummy, since
                // a dealer never hurts the body that carries it).
                var hazard = world.CreateObject("Hazard");
                hazard.Layer = HAZARD_LAYER;
                hazard.Transform.Position = dummy.Transform.Position + new Vec3(0f, 0.9f, 0f);
                var box = hazard.AddComponent<BoxVolume>();
                box.isTrigger = true;
                box.size = new Vec3(1.6f, 2f, 1.2f);
                hazard.AddComponent<RandomIdGenerator>();
                var contact = hazard.AddComponent<ContactDamager>();
                contact.timeSpan = STEP;
                contact.damageType = DamageType.ENEMY_MELEE;
            }
        // A thrower at the end of each row, spraying along it at chest height.
        for (int x = 0; x < SIDE && Environment.GetEnvironmentVariable("COMBAT_IDLE") != "1"; x++)
        {
            var thrower = world.CreateObject("Thrower");
            thrower.SetActive(false);
            thrower.Transform.Position = new Vec3(x * SPACING - half, 1.1f, -half - 2f);
            var ps = thrower.AddComponent<ParticleSystem>();
            ps.emissionRate = 250f;
            ps.maxParticles = 400;
            ps.spreadAngle = 6f;
            ps.startSpeed = new ParticleRange(9f, 11f);
            ps.lifetime = new ParticleRange(1.5f, 2f);
            ps.collides = true;
            ps.collidesWithTriggers = true;
            ps.collisionMask = ~(1 << HAZARD_LAYER);
            thrower.AddComponent<RandomIdGenerator>();
            thrower.AddComponent<ParticleDamager>().damageType = DamageType.ENEMY_RANGED;
            thrower.SetActive(true);
        }
        return holders;
    }

    private static void Report(TextWriter output, int round, long[] ticks, long allocated, long taken, int dummies, int locations, int particles)
    {
        double toUs = 1e6 / Stopwatch.Frequency;
        int n = ticks.Length - WARM_FROM;
        var sorted = new double[n];
        double sum = 0;
        for (int i = WARM_FROM; i < ticks.Length; i++)
        {
            sorted[i - WARM_FROM] = ticks[i] * toUs;
            sum += sorted[i - WARM_FROM];
        }
        Array.Sort(sorted);
        output.WriteLine(FormattableString.Invariant(
            $"round {round}: {dummies} dummies, {locations} locations, {particles} particles alive; steps {WARM_FROM}-{ticks.Length - 1}: mean {sum / n:0.0} us, p99 {sorted[(int)(n * 0.99)]:0.0} us per step; {(double)allocated / n:0.##} bytes/step; {(double)taken / n:0.0} hit points taken per step"));
    }
}
