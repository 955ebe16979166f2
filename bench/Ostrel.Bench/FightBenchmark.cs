using System.Diagnostics;
using Ostrel.AI;
using Ostrel.Engine;

namespace Ostrel.Bench;

/// <summary>
/// Fights played headless at the fixed 1/60 s frame, each beside a bare Jitter2 world that steps
/// the same bodies and shapes in the same solve mode (<see cref="BareMirror"/>, brought to the
/// fight's state before every frame and stepped as often as the fight stepped its physics), so
/// that the ratio of the two, measured in one process frame by frame, says what the whole game
/// costs on top of the simulation it wraps.
/// <list type="bullet">
/// <item>The crowd (content/Examples/FightCrowd): 32 guards and their king against 100 enemies
/// (foot soldiers, leapers, chargers) with signals, perception, steering, navigation and melee
/// hits: frame cost (mean, 99th percentile, worst) over frames 300-1799, the bare step's mean
/// over the same frames and the ratio, managed bytes per frame, who is still standing, and the
/// same figures for each stretch of 300 frames; and, from round 3, where the bytes of frames
/// 300-1799 went, by component or system and moment; then, as the fight repeats exactly, the
/// ratio of each frame's least time over three warm rounds (a busy machine's interruptions
/// taken out).</item>
/// <item>The horde (content/Examples/FightHorde on the larger Examples/FightField): the same 32
/// guards against 100, 300 and 1,000 enemies placed in rows; frame cost over frames 300-899 of
/// each, beside the bare step, and the exponent of the growth from 100 to 1,000.</item>
/// </list>
/// </summary>
public sealed class FightBenchmark : IBenchmark
{
    public string Name => "fight";

    private const int FRAMES = 1800;
    private const int WARM_FROM = 300;
    private const int WINDOW = 300;
    private const int HORDE_FRAMES = 900;
    private const float DT = 1f / 60f;
    private static readonly string[] s_kinds = { "Agents/EnemySoldier", "Agents/EnemySoldier", "Agents/EnemyJumper", "Agents/EnemyCharger" };

    public void Run(TextWriter output)
    {
        string content = ContentLibrary.FindDefaultRoot() ?? throw new DirectoryNotFoundException("no content folder found above the working directory");
        // FIGHT_HORDE=N plays only the horde of N (for a profiler).
        if (int.TryParse(Environment.GetEnvironmentVariable("FIGHT_HORDE"), out int only))
        {
            for (int round = 1; round <= 3; round++)
            {
                using var world = MakeWorld(content);
                world.Content.LoadSceneInto(world, "Examples/FightHorde");
                AddEnemies(world, only);
                // Round 2 also tells where its bytes go (counting them costs time).
                var run = Play(world, HORDE_FRAMES, mirror: false, watch: round == 2);
                output.WriteLine(FormattableString.Invariant($"  {only} enemies, round {round}: mean {run.Mean:0.0} us; {run.BytesPerFrame:0.##} bytes/frame; standing at the end: {run.GuardsUp} guards, {run.EnemiesUp} enemies"));
                if (round == 2 && run.Watch.Total > 0)
                    output.WriteLine(FormattableString.Invariant($"  where the bytes of frames {WARM_FROM}-{HORDE_FRAMES - 1} went ({run.Watch.Total} B), by component or system and moment:\n{Indent(run.Watch.Describe())}"));
            }
            return;
        }
        // FIGHT_CROWD=N plays only the crowd, N rounds, without the bare world (for a profiler).
        if (int.TryParse(Environment.GetEnvironmentVariable("FIGHT_CROWD"), out int crowdRounds))
        {
            for (int round = 1; round <= crowdRounds; round++)
            {
                using var world = MakeWorld(content);
                world.Content.LoadSceneInto(world, "Examples/FightCrowd");
                var run = Play(world, FRAMES, mirror: false);
                output.WriteLine(FormattableString.Invariant($"  crowd, round {round}: mean {run.Mean:0.0} us; standing at the end: {run.GuardsUp} guards, {run.EnemiesUp} enemies"));
            }
            return;
        }
        output.WriteLine("crowd: 32 guards and the king against 100 enemies (Examples/FightCrowd)");
        AllocationWatch? watched = null;
        var warm = new List<Outcome>();
        // Round 1 is cold (JIT tiers, pools); rounds 2 and 3 carry the code through the tiers; round 4 is the warm figure.
        for (int round = 1; round <= 4 + EXTRA_WARM_ROUNDS; round++)
        {
            using var world = MakeWorld(content);
            world.Content.LoadSceneInto(world, "Examples/FightCrowd");
            // Round 3 also tells where its bytes go (counting them costs time, so not in the timed round).
            var run = Play(world, FRAMES, mirror: round >= 4, watch: round == 3);
            if (round == 1 || round == 4) ReportCrowd(output, round, run);
            if (round == 3) watched = run.Watch;
            if (round >= 4) warm.Add(run);
        }
        ReportSteadiest(output, warm);
        GroundProbeFigure.Report(output, MakeWorld(content));

        if (watched is { Total: > 0 })
            output.WriteLine(FormattableString.Invariant($"  where the bytes of frames {WARM_FROM}-{FRAMES - 1} went in round 3 ({watched.Total} B), by component or system and moment:\n{Indent(watched.Describe())}"));

        output.WriteLine("horde: 32 guards and the king against N enemies on a field 90 by 150 (Examples/FightHorde)");
        var means = new Dictionary<int, double>();
        foreach (int enemies in new[] { 100, 300, 1000 })
        {
            for (int round = 1; round <= 2; round++)
            {
                using var world = MakeWorld(content);
                world.Content.LoadSceneInto(world, "Examples/FightHorde");
                AddEnemies(world, enemies);
                var run = Play(world, HORDE_FRAMES, mirror: round == 2);
                if (round < 2) continue;
                means[enemies] = run.Mean;
                output.WriteLine(FormattableString.Invariant(
                    $"  {enemies,5} enemies: frames {WARM_FROM}-{HORDE_FRAMES - 1}: mean {run.Mean:0.0} us, p99 {run.P99:0.0} us; bare Jitter2 on the same bodies {run.BareMean:0.0} us, ratio {run.Mean / run.BareMean:0.00}; {run.BytesPerFrame:0.##} bytes/frame; standing at the end: {run.GuardsUp} guards, {run.EnemiesUp} enemies"));
            }
        }
        double growth = means[1000] / means[100];
        output.WriteLine(FormattableString.Invariant(
            $"  1,000 enemies cost {growth:0.00} times 100 (aim: at most 12); growth exponent {Math.Log(growth) / Math.Log(10):0.000} (aim: at most 1.08), 100 to 300: {Math.Log(means[300] / means[100]) / Math.Log(3):0.000}, 300 to 1,000: {Math.Log(means[1000] / means[300]) / Math.Log(1000.0 / 300):0.000}"));
    }

    private static World MakeWorld(string content)
    {
        var world = new World(seed: 1);
        world.Log.ToConsole = false;
        world.Content.RootDirectory = content;
        world.Content.RegisterAssembly(typeof(Agent).Assembly);
        world.Physics.Apply(world.Content.LoadAsset<LayerSettings>(GameHost.LAYER_SETTINGS_PATH));
        return world;
    }

    /// <summary>Rows of 40 enemies, 2 apart, from 8 ahead of the guards, facing the king.</summary>
    private static void AddEnemies(World world, int count)
    {
        var root = world.FindRoot("Enemies")!;
        var list = root.GetComponent<AgentList>()!;
        var defenders = world.FindRoot("Defenders")!.GetComponent<AgentList>()!;
        for (int i = 0; i < count; i++)
        {
            var template = world.Content.LoadTemplate(s_kinds[i % s_kinds.Length]);
            var enemy = world.Instantiate(template, root.Transform);
            enemy.Name = "Enemy" + (i + 1);
            enemy.Transform.Position = new Vec3((i % 40) * 2f - 39f, 0f, -28f + (i / 40) * 2f);
            enemy.Transform.Rotation = Quat.Euler(0f, 180f, 0f);
            var perceptor = enemy.GetComponent<AgentPerceptor>() ?? enemy.AddComponent<AgentPerceptor>();
            perceptor.agentList = defenders;
            list.agents.Add(enemy.GetComponent<Agent>()!);
        }
    }

    private sealed class Outcome
    {
        public long[] Ticks = null!, BareTicks = null!, Bytes = null!;
        public double Mean, P99, Worst, BareMean, BytesPerFrame;
        public int GuardsUp, EnemiesUp, FirstDeath = -1, Frames;
        public long PhysicsBytes, SimulationBytes;
        /// <summary>The warm frames split by how many physics steps they took.</summary>
        public StepSplit Split = new();
        /// <summary>Where the bytes of the warm frames went (the measured round only).</summary>
        public AllocationWatch Watch = new();
    }

    private static Outcome Play(World world, int frames, bool mirror, bool watch = false)
    {
        var guards = world.FindRoot("Guards")!.GetComponent<ActiveAgentStatusChecker>()!;
        var enemies = world.FindRoot("Enemies")!.GetComponent<ActiveAgentStatusChecker>()!;
        int enemiesAtStart = -1;
        var run = new Outcome { Frames = frames, Ticks = new long[frames], BareTicks = new long[frames], Bytes = new long[frames] };
        using var bare = mirror ? new BareMirror(world.Physics) : null;
        long allocatedWarm = 0;
        for (int i = 0; i < frames; i++)
        {
            if (i == WARM_FROM)
            {
                if (watch) world.AllocationWatch = run.Watch;
                run.PhysicsBytes = -world.Physics.StepBytes;
                run.SimulationBytes = -world.Physics.SimulationBytes;
            }
            // The bare world starts each frame where the fight stands now, before its physics steps.
            bare?.Sync();
            int steps = world.Physics.StepCount;
            long before = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            world.Step(DT);
            run.Ticks[i] = Stopwatch.GetTimestamp() - start;
            run.Bytes[i] = GC.GetAllocatedBytesForCurrentThread() - before;
            if (i >= WARM_FROM) allocatedWarm += run.Bytes[i];
            steps = world.Physics.StepCount - steps;
            // The simulation's own time inside the game's step, read before anything else steps.
            double simulationMs = world.Physics.LastSimulationMilliseconds;
            if (bare != null)
            {
                long bareStart = Stopwatch.GetTimestamp();
                for (int s = 0; s < steps; s++) bare.Step(world.Clock.FixedDeltaTime);
                run.BareTicks[i] = Stopwatch.GetTimestamp() - bareStart;
            }
            if (i >= WARM_FROM) run.Split.Add(steps, run.Ticks[i], run.BareTicks[i], simulationMs);
            int up = enemies.CountNumActiveAgents();
            if (enemiesAtStart < 0) enemiesAtStart = up;
            if (run.FirstDeath < 0 && up < enemiesAtStart) run.FirstDeath = i;
        }
        world.AllocationWatch = null;
        double toUs = 1e6 / Stopwatch.Frequency;
        var sorted = new double[frames - WARM_FROM];
        double sum = 0, bareSum = 0;
        for (int i = WARM_FROM; i < frames; i++)
        {
            double us = run.Ticks[i] * toUs;
            sorted[i - WARM_FROM] = us;
            sum += us;
            bareSum += run.BareTicks[i] * toUs;
            run.Worst = Math.Max(run.Worst, us);
        }
        Array.Sort(sorted);
        run.Mean = sum / sorted.Length;
        run.BareMean = bareSum / sorted.Length;
        run.P99 = sorted[(int)(sorted.Length * 0.99)];
        run.BytesPerFrame = (double)allocatedWarm / sorted.Length;
        run.PhysicsBytes += world.Physics.StepBytes;
        run.SimulationBytes += world.Physics.SimulationBytes;
        run.GuardsUp = guards.CountNumActiveAgents();
        run.EnemiesUp = enemies.CountNumActiveAgents();
        return run;
    }

    /// <summary>
    /// The fight repeats exactly, so each frame does the same work in every warm round: the least
    /// time a frame took in any of them, on each side alone, is that frame's cost with the
    /// interruptions of a busy machine taken out. The ratio of those sums is the steadiest figure
    /// this shared machine gives.
    /// </summary>
    private static void ReportSteadiest(TextWriter output, List<Outcome> rounds)
    {
        double ours = 0, bare = 0, toUs = 1e6 / Stopwatch.Frequency;
        for (int i = WARM_FROM; i < FRAMES; i++)
        {
            long a = long.MaxValue, b = long.MaxValue;
            foreach (var r in rounds)
            {
                a = Math.Min(a, r.Ticks[i]);
                b = Math.Min(b, r.BareTicks[i]);
            }
            ours += a;
            bare += b;
        }
        int n = FRAMES - WARM_FROM;
        output.WriteLine(FormattableString.Invariant(
            $"  each frame's least time over warm rounds 4-{3 + rounds.Count}: frames {WARM_FROM}-{FRAMES - 1}: mean {ours / n * toUs:0.0} us, bare Jitter2 {bare / n * toUs:0.0} us, ratio {ours / bare:0.00} (aim: at most 1.2)"));
    }

    /// <summary>Warm crowd rounds beyond round 4, for the least time of each frame.</summary>
    private const int EXTRA_WARM_ROUNDS = 2;

    private static void ReportCrowd(TextWriter output, int round, Outcome run)
    {
        double toUs = 1e6 / Stopwatch.Frequency;
        string bare = run.BareMean > 0 ? FormattableString.Invariant($"; bare Jitter2 on the same bodies {run.BareMean:0.0} us, ratio {run.Mean / run.BareMean:0.00} (aim: at most 1.2)") : "";
        output.WriteLine(FormattableString.Invariant(
            $"round {round}: frames {WARM_FROM}-{run.Frames - 1}: mean {run.Mean:0.0} us, p99 {run.P99:0.0} us, worst {run.Worst:0.0} us{bare}; {run.BytesPerFrame:0.##} bytes/frame on average (physics steps {run.PhysicsBytes} B, of which the simulation {run.SimulationBytes} B); first enemy down at frame {run.FirstDeath}; standing at the end: {run.GuardsUp} guards, {run.EnemiesUp} enemies"));
        if (run.BareMean > 0) output.WriteLine(run.Split.Describe());
        // The fight's course: the march, the clash, the end.
        for (int k = 0; k < run.Frames; k += WINDOW)
        {
            double m = 0, b = 0, bb = 0;
            for (int j = k; j < k + WINDOW; j++) { m += run.Ticks[j]; b += run.Bytes[j]; bb += run.BareTicks[j]; }
            string bareWindow = run.BareMean > 0 ? FormattableString.Invariant($" (bare {bb / WINDOW * toUs:0} us)") : "";
            output.WriteLine(FormattableString.Invariant($"  frames {k}-{k + WINDOW - 1}: mean {m / WINDOW * toUs:0} us{bareWindow}, {b / WINDOW:0} bytes/frame"));
        }
    }

    private static string Indent(string lines) => "    " + lines.Replace("\n", "\n    ", StringComparison.Ordinal);
}
