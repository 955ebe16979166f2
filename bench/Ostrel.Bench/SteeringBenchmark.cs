/*
 * Prints timings and allocation figures for two workloads that share one obstacle layout. Run does
 * the steering part first: RunGuards builds a fresh world twice, once with plain bodies as a
 * baseline and once with steering, where CircleRally moves the guards' destinations as the world
 * steps. The navigation part bakes a mesh from the same boxes, times path planning alone, then
 * times whole frames of walkers on that mesh. In both parts random inputs are drawn and warm-up is
 * run before the clocks start, so neither is counted in the per-frame and per-path figures.
 */
using System.Diagnostics;
using Ostrel.AI;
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
        // A new generator with a fixed seed on each call makes every caller get the same boxes.
        // The order of the draws is part of that: a rejected centre has used four numbers but no
        // yaw, so moving a draw changes the whole layout.
        var random = new RandomSource(7);
        var list = new List<(Vec3, Vec3, float)>();
        while (list.Count < OBSTACLES)
        {
            var half = new Vec3(random.Range(0.4f, 2f), 1f, random.Range(0.4f, 2f));
            // Centres stay 4 units inside the edge. The largest box has half sides of 2, so its
            // corners reach about 2.83 from the centre and stay on the ground at any yaw.
            var centre = new Vec3(random.Range(-HALF_GROUND + 4, HALF_GROUND - 4), 1f, random.Range(-HALF_GROUND + 4, HALF_GROUND - 4));
            if (MathF.Abs(centre.x) < 6f && MathF.Abs(centre.z) < 6f) continue; // keep the middle open for the squad's start
            list.Add((centre, half, random.Range(0f, 90f)));
        }
        return list;
    }

    private static void RunNavigation(TextWriter output)
    {
        var obstacles = Obstacles();
        // The bake time covers adding the floor and boxes as well as Bake itself; making the
        // obstacle list is outside it.
        long bakeStart = Stopwatch.GetTimestamp();
        var baker = new NavigationMeshBaker { agentRadius = 0.5f };
        // The baker takes half sizes: centre y -0.5 with half height 0.5 puts the walkable top at
        // y = 0, the height RandomPoint samples at.
        baker.AddFloorBox(new Vec3(0, -0.5f, 0), new Vec3(HALF_GROUND, 0.5f, HALF_GROUND), Quat.Identity);
        foreach (var (c, h, yaw) in obstacles) baker.AddObstacleBox(c, h, Quat.Euler(0, yaw, 0));
        var mesh = baker.Bake();
        double bakeMs = Stopwatch.GetElapsedTime(bakeStart).TotalMilliseconds;
        output.WriteLine($"navigation mesh: {mesh.PolygonCount} polygons, {mesh.IslandCount} island(s), baked in {bakeMs:0.0} ms");

        var random = new RandomSource(11);
        // Redraws until the mesh accepts the point, so points inside obstacles are skipped. It
        // needs a mesh with some surface to return, and it shares one generator, so the order of
        // calls fixes which points each part gets.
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
        // Both ends are drawn up front so that sampling the mesh stays out of the planning time.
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
        // This is the total over all the queries, not a figure per path. The clock was read on the
        // line before, so the counter call is not timed.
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
        // The length must stay a power of two, because the loop below wraps its index with a mask:
        // goal 4096 & 4095 gives 0 again. The 8,000 plans of the run pass the end once.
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
            // Frame f serves walkers f % 60, then every 60th after it. Frame 0 plans for 0, 60,
            // 120 and 180, frame 20 for 20, 80 and 140; 20 frames of four and 40 of three make the
            // 200 plans of a second.
            for (int i = f % 60; i < WALKERS; i += 60)
            {
                long p0 = Stopwatch.GetTimestamp();
                walkers[i].SetDestination(goals[goal++ & (goals.Length - 1)]);
                if (measured) { planTicks += Stopwatch.GetTimestamp() - p0; plans++; }
            }
            world.Step(FRAME);
            if (measured)
            {
                // f0 was taken before the planning loop, so planning counts in the frame time as
                // well as in its own figure.
                frameTicks += Stopwatch.GetTimestamp() - f0;
                bytes += GC.GetAllocatedBytesForCurrentThread() - a0;
            }
        }
        int walking = 0;
        foreach (var w in walkers) if (w.HasPath && !w.HasArrived) walking++;
        // Multiplying by the double 1e6 first keeps the division by the tick frequency from
        // truncating. The 1,200 measured frames are 20 seconds, which gives 4,000 plans to divide
        // by.
        double perPlanUs = planTicks * 1e6 / Stopwatch.Frequency / plans;
        double perFrameUs = frameTicks * 1e6 / Stopwatch.Frequency / FRAMES;
        output.WriteLine($"200 walkers       : {perPlanUs,8:0.0} us/planned path ({plans} plans), {perFrameUs:0.0} us/frame with planning, walking and keeping apart, {(double)bytes / FRAMES:0} bytes allocated/frame ({walking} walking at the end)");
    }
}


public sealed partial class SteeringBenchmark
{
    private const int GUARDS = 32;
    private const int SENSORS = 8;

    private static readonly SteeringGuard.Shape s_guard = new(
        BodyRadius: 0.4f, SurroundingsRadius: 1.2f, LookAheadSize: new Vec3(0.8f, 0.8f, 2.5f),
        MaxSpeed: 6f, Accel: 20f, ArriveDist: 0.3f, TurnAboveSpeed: 0.1f);

    /// <summary>Walks a rally point round a circle and writes the guards' slots (rows of four) into their destinations.</summary>
    private sealed class CircleRally : Component
    {
        /// <summary>
        /// Empty until RunGuards assigns it, and the loop then does nothing. RunSteering also makes
        /// an instance without guards just to read the default spacing, speed and radius for its
        /// report.
        /// </summary>
        public Agent[] guards = [];
        public float radius = 15f;
        public float speed = 3f;
        public float spacing = 1.2f;

        protected internal override void EachFrame()
        {
            // Arc length over radius gives the angle: 3 units/s on a radius of 15 is 0.2 radians a
            // second, about 31 seconds a lap.
            float angle = (float)(Clock.Time * speed / radius);
            var rally = new Vec3(MathF.Cos(angle) * radius, 0, MathF.Sin(angle) * radius);
            // The unit tangent of the circle, in the direction the rally point moves; side is the
            // same vector turned a quarter in the ground plane.
            var forward = new Vec3(-MathF.Sin(angle), 0, MathF.Cos(angle));
            var side = new Vec3(forward.z, 0, -forward.x);
            for (int i = 0; i < guards.Length; i++)
            {
                int row = i / 4, column = i % 4;
                // Column offsets are centred on the rally point and rows trail behind it. At angle
                // 0 the rally is (15, 0, 0), so guard 5 (row 1, column 1) gets x = 15 - 0.6 = 14.4
                // and z = -1.2.
                guards[i].Destination = rally + side * (spacing * (column - 1.5f)) - forward * (spacing * row);
            }
        }
    }

    private static (double UsPerFrame, double BytesPerFrame, float Spread) RunGuards(bool steering)
    {
        using var world = new World(seed: 3);
        world.Log.ToConsole = false;
        world.Physics.Layers.SetName(SENSORS, "Sensors");
        // Volumes on the sensor layer do not pair with one another, which would add contacts
        // between neighbours' avoidance volumes to the cost.
        world.Physics.Layers.SetLayersCollide(SENSORS, SENSORS, false);
        var ground = new SceneObject("Ground") { Tag = "Ground" };
        ground.Transform.Position = new Vec3(0, -0.5f, 0);
        // BoxVolume takes full sizes where the baker takes halves, hence the doubling here and for
        // the obstacles.
        ground.AddComponent<BoxVolume>().size = new Vec3(2 * HALF_GROUND, 1, 2 * HALF_GROUND);
        world.Adopt(ground);
        foreach (var (c, h, yaw) in Obstacles())
        {
            var o = new SceneObject("Obstacle");
            o.Transform.Position = c;
            o.Transform.Rotation = Quat.Euler(0, yaw, 0);
            o.AddComponent<BoxVolume>().size = h * 2f;
            world.Adopt(o);
        }
        var guards = new Agent[GUARDS];
        for (int i = 0; i < GUARDS; i++)
        {
            // Eight rows of four, from (-1.8, 4) for guard 0 to (1.8, -4.4) for guard 31 in x and
            // z. The height of 0.4 equals the body radius, so the bodies start resting on the
            // ground's top at y = 0.
            var g = SteeringGuard.Build("Guard" + i, new Vec3((i % 4 - 1.5f) * 1.2f, 0.4f, 4f - (i / 4) * 1.2f), s_guard, SENSORS, steering); // the middle is clear of obstacles
            world.Adopt(g);
            guards[i] = g.GetComponent<Agent>()!;
        }
        // Without steering no rally is made, so nothing here moves the destinations and the run
        // measures the bodies at rest.
        if (steering)
        {
            var rally = new SceneObject("Rally");
            rally.AddComponent<CircleRally>().guards = guards;
            world.Adopt(rally);
        }

        // The warm-up is 50 seconds, over one and a half laps of the circle, so the measured 20
        // seconds start with the squad well under way.
        const int WARM = 3_000, FRAMES = 1_200;
        for (int f = 0; f < WARM; f++) world.Step(FRAME);
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        for (int f = 0; f < FRAMES; f++) world.Step(FRAME);
        double us = Stopwatch.GetElapsedTime(t0).TotalMicroseconds / FRAMES;
        double b = (double)(GC.GetAllocatedBytesForCurrentThread() - bytes) / FRAMES;

        // How far the guards trail their slots, as a sign that they keep up.
        float spread = 0f;
        foreach (var g in guards)
        {
            Vec3 d = g.Destination - g.Position;
            // Slots lie at y = 0 while bodies ride above it, so height is dropped to leave the
            // ground distance.
            d.y = 0f;
            spread += d.Length;
        }
        return (us, b, spread / GUARDS);
    }

    private static void RunSteering(TextWriter output)
    {
        var bodies = RunGuards(steering: false);
        var steered = RunGuards(steering: true);
        output.WriteLine($"32 bodies resting  : {bodies.UsPerFrame,8:0.0} us/frame (physics only), {bodies.BytesPerFrame:0} bytes allocated/frame");
        output.WriteLine($"32 guards steering : {steered.UsPerFrame,8:0.0} us/frame with physics, both avoidance volumes and 100 obstacles, {steered.BytesPerFrame:0} bytes allocated/frame");
        // What the squad does is a result in its own right, not a footnote to the cost.
        var rally = new CircleRally();
        // One slot spacing is the limit, and a mean equal to it still passes. With the spacing of
        // 1.2, a mean distance of 3.0 would be reported as 2.5 slot spacings behind.
        output.WriteLine(steered.Spread <= rally.spacing
            ? $"finding            : the squad keeps up: mean distance to slot {steered.Spread:0.00}, within the slot spacing {rally.spacing:0.0}"
            : $"finding            : the squad does not keep up: mean distance to slot {steered.Spread:0.00} is {steered.Spread / rally.spacing:0.0} slot spacings ({rally.spacing:0.0}) behind a rally point walking {rally.speed:0} units/s round a circle of radius {rally.radius:0}");
    }
}
