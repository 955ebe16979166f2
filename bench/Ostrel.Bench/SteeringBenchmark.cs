using System.Diagnostics;
using Ostrel.Engine;

namespace Ostrel.Bench;

/// <summary>
/// Steering and navigation among 100 static obstacles on an 80 x 80 ground: 32 guards steering
/// to their slots with both avoidance volumes (cost per frame with physics, bytes per frame), and
/// 200 navigation walkers each re-planning once a second (cost per planned path, cost per frame).
/// </summary>
public sealed partial class SteeringBenchmark : IBenchmark
{
    public string Name => "steering";

    private const float FRAME = 1f / 60f;
    private const float HALF_GROUND = 40f;
    private const int OBSTACLES = 100;
    private const int WALKERS = 200;

    public void Run(TextWriter output)
    {
        RunSteering(output);
        RunNavigation(output);
    }

    /// <summary>The same 100 boxes for both parts: (centre, half size, yaw in degrees).</summary>
    private static List<(Vec3 Centre, Vec3 Half, float Yaw)> Obstacles()
    {
        var random = new RandomSource(7);
        var list = new List<(Vec3, Vec3, float)>();
        while (list.Count < OBSTACLES)
        {
            var half = new Vec3(random.Range(0.4f, 2f), 1f, random.Range(0.4f, 2f));
            var centre = new Vec3(random.Range(-HALF_GROUND + 4, HALF_GROUND - 4), 1f, random.Range(-HALF_GROUND + 4, HALF_GROUND - 4));
            if (MathF.Abs(centre.x) < 6f && MathF.Abs(centre.z) < 6f) continue; // keep the middle open for the squad's start
            list.Add((centre, half, random.Range(0f, 90f)));
        }
        return list;
    }

    private static void RunNavigation(TextWriter output)
    {
        var obstacles = Obstacles();
        long bakeStart = Stopwatch.GetTimestamp();
        var baker = new NavigationMeshBaker { agentRadius = 0.5f };
        baker.AddFloorBox(new Vec3(0, -0.5f, 0), new Vec3(HALF_GROUND, 0.5f, HALF_GROUND), Quat.Identity);
        foreach (var (c, h, yaw) in obstacles) baker.AddObstacleBox(c, h, Quat.Euler(0, yaw, 0));
        var mesh = baker.Bake();
        double bakeMs = Stopwatch.GetElapsedTime(bakeStart).TotalMilliseconds;
        output.WriteLine($"navigation mesh: {mesh.PolygonCount} polygons, {mesh.IslandCount} island(s), baked in {bakeMs:0.0} ms");

        var random = new RandomSource(11);
        Vec3 RandomPoint()
        {
            while (true)
            {
                var p = new Vec3(random.Range(-HALF_GROUND, HALF_GROUND), 0, random.Range(-HALF_GROUND, HALF_GROUND));
                if (mesh.SamplePosition(p, 0.01f, out var hit)) return hit;
            }
        }

        // Planning alone, across the whole ground.
        var path = new NavigationPath();
        const int QUERIES = 5_000;
        var starts = new Vec3[QUERIES];
        var ends = new Vec3[QUERIES];
        for (int i = 0; i < QUERIES; i++) { starts[i] = RandomPoint(); ends[i] = RandomPoint(); }
        for (int i = 0; i < QUERIES; i++) mesh.FindPath(starts[i], ends[i], path); // warm-up: the path's corner list reaches its largest size
        long corners = 0;
        long allocBefore = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < QUERIES; i++)
        {
            mesh.FindPath(starts[i], ends[i], path);
            corners += path.Count;
        }
        double planUs = Stopwatch.GetElapsedTime(t0).TotalMicroseconds / QUERIES;
        long planAlloc = GC.GetAllocatedBytesForCurrentThread() - allocBefore;
        output.WriteLine($"path planning     : {planUs,8:0.0} us/path across the ground ({(double)corners / QUERIES:0.0} corners on average), {planAlloc} bytes allocated over {QUERIES} paths");

        // 200 walkers, each re-planning once a second (a sixtieth of them in each frame).
        using var world = new World(seed: 5);
        world.Log.ToConsole = false;
        var ground = new SceneObject("Ground");
        ground.AddComponent<NavigationSurface>().mesh = mesh;
        world.Adopt(ground);
        var walkers = new NavigationAgent[WALKERS];
        for (int i = 0; i < WALKERS; i++)
        {
            var obj = new SceneObject("Walker" + i);
            obj.Transform.Position = RandomPoint();
            walkers[i] = obj.AddComponent<NavigationAgent>();
            world.Adopt(obj);
            walkers[i].SetDestination(RandomPoint());
        }
        var goals = new Vec3[4096];
        for (int i = 0; i < goals.Length; i++) goals[i] = RandomPoint();

        const int WARM = 1_200, FRAMES = 1_200; // the walkers' corner lists grow to their longest path while warming up
        int goal = 0;
        long planTicks = 0, plans = 0;
        long frameTicks = 0;
        long bytes = 0;
        for (int f = 0; f < WARM + FRAMES; f++)
        {
            bool measured = f >= WARM;
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long f0 = Stopwatch.GetTimestamp();
            for (int i = f % 60; i < WALKERS; i += 60)
            {
                long p0 = Stopwatch.GetTimestamp();
                walkers[i].SetDestination(goals[goal++ & (goals.Length - 1)]);
                if (measured) { planTicks += Stopwatch.GetTimestamp() - p0; plans++; }
            }
            world.Step(FRAME);
            if (measured)
            {
                frameTicks += Stopwatch.GetTimestamp() - f0;
                bytes += GC.GetAllocatedBytesForCurrentThread() - a0;
            }
        }
        int walking = 0;
        foreach (var w in walkers) if (w.HasPath && !w.HasArrived) walking++;
        double perPlanUs = planTicks * 1e6 / Stopwatch.Frequency / plans;
        double perFrameUs = frameTicks * 1e6 / Stopwatch.Frequency / FRAMES;
        output.WriteLine($"200 walkers       : {perPlanUs,8:0.0} us/planned path ({plans} plans), {perFrameUs:0.0} us/frame with planning, walking and keeping apart, {(double)bytes / FRAMES:0} bytes allocated/frame ({walking} walking at the end)");
    }
}

public sealed partial class SteeringBenchmark
{
    private static void RunSteering(TextWriter output) => output.WriteLine("steering: waiting for the physics layer");
}
