using System.Diagnostics;
using Ostrel.AI;
using Ostrel.Engine;

namespace Ostrel.Bench;

/// <summary>
/// The crowd fight scene (content/Examples/FightCrowd): 32 guards and their king against 100
/// enemies (foot soldiers, leapers, chargers) with signals, perception, steering, navigation and
/// melee hits, played headless: frame cost (mean, 99th percentile, worst) over the fight and
/// managed bytes allocated per frame once warm, with who is still standing at the end, and the
/// same figures for each stretch of 300 frames.
/// </summary>
public sealed class FightBenchmark : IBenchmark
{
    public string Name => "fight";

    private const int FRAMES = 1800;
    private const int WARM_FROM = 300;
    private const int WINDOW = 300;
    private const float DT = 1f / 60f;

    public void Run(TextWriter output)
    {
        string content = ContentLibrary.FindDefaultRoot() ?? throw new DirectoryNotFoundException("no content folder found above the working directory");
        // Round 1 is cold (JIT tiers, pools); rounds 2 and 3 carry the code through the tiers; round 4 is the warm figure.
        for (int round = 1; round <= 4; round++)
        {
            using var world = new World(seed: 1);
            world.Log.ToConsole = false;
            world.Content.RootDirectory = content;
            world.Content.RegisterAssembly(typeof(Agent).Assembly);
            world.Physics.Apply(world.Content.LoadAsset<LayerSettings>(GameHost.LAYER_SETTINGS_PATH));
            world.Content.LoadSceneInto(world, "Examples/FightCrowd");
            var guards = world.FindRoot("Guards")!.GetComponent<ActiveAgentStatusChecker>()!;
            var enemies = world.FindRoot("Enemies")!.GetComponent<ActiveAgentStatusChecker>()!;
            var ticks = new long[FRAMES];
            var bytes = new long[FRAMES];
            long allocatedWarm = 0;
            int firstContact = -1;
            for (int i = 0; i < FRAMES; i++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                long start = Stopwatch.GetTimestamp();
                world.Step(DT);
                ticks[i] = Stopwatch.GetTimestamp() - start;
                bytes[i] = GC.GetAllocatedBytesForCurrentThread() - before;
                if (i >= WARM_FROM) allocatedWarm += bytes[i];
                if (firstContact < 0 && enemies.CountNumActiveAgents() < 100) firstContact = i;
            }
            if (round == 1 || round == 4)
            {
                Report(output, round, ticks, allocatedWarm, guards.CountNumActiveAgents(), enemies.CountNumActiveAgents(), firstContact);
                // The fight's course: the march, the clash, the end.
                for (int k = 0; k < FRAMES; k += WINDOW)
                {
                    double m = 0, b = 0;
                    for (int j = k; j < k + WINDOW; j++) { m += ticks[j]; b += bytes[j]; }
                    output.WriteLine(FormattableString.Invariant($"  frames {k}-{k + WINDOW - 1}: mean {m / WINDOW * 1e6 / Stopwatch.Frequency:0} us, {b / WINDOW:0} bytes/frame"));
                }
            }
        }
    }

    private static void Report(TextWriter output, int round, long[] ticks, long allocatedWarm, int guardsUp, int enemiesUp, int firstDeath)
    {
        double toUs = 1e6 / Stopwatch.Frequency;
        double sum = 0, worst = 0;
        var sorted = new double[ticks.Length - WARM_FROM];
        for (int i = WARM_FROM; i < ticks.Length; i++)
        {
            double us = ticks[i] * toUs;
            sorted[i - WARM_FROM] = us;
            sum += us;
            if (us > worst) worst = us;
        }
        Array.Sort(sorted);
        double p99 = sorted[(int)(sorted.Length * 0.99)];
        output.WriteLine(FormattableString.Invariant(
            $"round {round}: frames {WARM_FROM}-{ticks.Length - 1}: mean {sum / sorted.Length:0.0} us, p99 {p99:0.0} us, worst {worst:0.0} us; {(double)allocatedWarm / (ticks.Length - WARM_FROM):0.##} bytes/frame on average; first enemy down at frame {firstDeath}; standing at the end: {guardsUp} guards, {enemiesUp} enemies"));
    }
}
