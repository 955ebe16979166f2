using System.Diagnostics;
using Ostrel.Engine;

namespace Ostrel.Bench;

/// <summary>
/// The third stage played headless for 3,000 frames with its winning drag script, then the tenth
/// (three bomb throwers, whose throws take their bombs from the stage's pool) and the last
/// (the heaviest: nine guards, raiders of every kind, hazards and barrels) for the 1,500
/// frames of their fights, their scripts without the win panel's tap: frame cost
/// (mean, 99th percentile, worst) and managed bytes allocated per frame once warm, with how many
/// frames allocate at all and how much the largest does; the same bytes for the steady stretch
/// alone (the play before the win: the win shows its panel and writes the analytics file, and on
/// the third stage loads the next one); and, from play 3, where the bytes went by component or
/// system and moment (and, from play 2, those of the steady stretch alone, when it has any); for
/// a stage with throwers, the bombs its pools made and how many were thrown in the frames whose
/// bytes are counted.
/// </summary>
public sealed class StageBenchmark : IBenchmark
{
    public string Name => "stage";

    private const float DT = 1f / 60f;
    /// <summary>The index of the heaviest stage, the campaign's last.</summary>
    private const int HEAVIEST = 11;

    public void Run(TextWriter output)
    {
        string content = ContentLibrary.FindDefaultRoot() ?? throw new DirectoryNotFoundException("no content folder found above the working directory");
        string scripts = Path.Combine(Path.GetDirectoryName(content)!, "tests", "Ostrel.Game.Tests", "Stages", "Scripts");
        output.WriteLine("stage index 2 (boulders):");
        Play(output, content, Path.Combine(scripts, "stage002-win.txt"), 2, frames: 3000, warmFrom: 600);
        // The stage of three bomb throwers: the bytes of its steady stretch include their throws.
        PlayUntapped(output, content, scripts, BOMBS, "bomb throwers", frames: 1500, warmFrom: 300);
        PlayUntapped(output, content, scripts, HEAVIEST, "the last march", frames: 1500, warmFrom: 300);
    }

    private const int BOMBS = 9;

    // The win panel's tap would load the next stage: the fight is measured without it.
    private static void PlayUntapped(TextWriter output, string content, string scripts, int stageIndex, string what, int frames, int warmFrom)
    {
        string untapped = Path.Combine(Path.GetTempPath(), "ostrel-bench-script-" + Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllLines(untapped, File.ReadAllLines(Path.Combine(scripts, $"stage{stageIndex:000}-win.txt"))
            .Where(l => !l.TrimStart().Split(' ', StringSplitOptions.RemoveEmptyEntries).Skip(1).Take(1).Contains("tap")));
        try
        {
            output.WriteLine($"stage index {stageIndex} ({what}):");
            Play(output, content, untapped, stageIndex, frames, warmFrom);
        }
        finally { File.Delete(untapped); }
    }

    private static void Play(TextWriter output, string content, string script, int stageIndex, int frames, int warmFrom)
    {
        string data = Path.Combine(Path.GetTempPath(), "ostrel-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The first play is cold (JIT tiers, pools, caches); plays 2 and 3 carry the code through
            // the runtime's tiers; play 4 is the warm figure.
            int firstWin = -1;
            for (int round = 1; round <= 4; round++)
            {
                using var host = new GameHost(new GameLaunch
                {
                    Seed = 1,
                    DataDirectory = data,
                    ContentDirectory = content,
                    StageIndex = stageIndex,
                    AutoStart = true,
                    InputScriptPath = script,
                    Headless = true,
                });
                var world = host.World;
                world.Log.ToConsole = false;
                host.Start();
                var ticks = new long[frames];
                long allocatedWarm = 0, largest = 0, beforeWin = 0;
                int throwsBefore = 0, throwsSoFar = 0, throwFrames = 0;
                long throwBytes = 0;
                int allocating = 0, wonAt = -1;
                var stage = world.FindFirst<Stage>();
                // Play 3 also tells where its bytes go (counting them costs time, so not in the timed
                // play), and play 2 where those of the steady stretch alone go: it plays as play 1
                // did, so it stops counting before the frame in which play 1 was won.
                var watch = round == 3 ? new AllocationWatch() : null;
                var steadyWatch = round == 2 ? new AllocationWatch() : null;
                for (int i = 0; i < frames; i++)
                {
                    if (i == warmFrom)
                    {
                        world.AllocationWatch = watch ?? steadyWatch;
                        throwsBefore = Throws(world);
                    }
                    if (steadyWatch != null && i == firstWin) world.AllocationWatch = null;
                    world.Devices.BeginFrame();
                    long before = GC.GetAllocatedBytesForCurrentThread();
                    long start = Stopwatch.GetTimestamp();
                    world.Step(DT);
                    ticks[i] = Stopwatch.GetTimestamp() - start;
                    long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                    // A frame in which a bomb was thrown: what it allocated, throw and all.
                    int throwsNow = Throws(world);
                    if (i >= warmFrom && throwsNow > throwsSoFar)
                    {
                        throwFrames++;
                        throwBytes += allocated;
                    }
                    throwsSoFar = throwsNow;
                    stage ??= world.FindFirst<Stage>();
                    if (wonAt < 0 && stage != null && stage.IsStageWon()) wonAt = i;
                    if (i >= warmFrom && allocated > 0)
                    {
                        allocatedWarm += allocated;
                        if (wonAt < 0) beforeWin += allocated;
                        allocating++;
                        largest = Math.Max(largest, allocated);
                    }
                }
                world.AllocationWatch = null;
                if (round == 1) firstWin = wonAt;
                if (steadyWatch is { Total: > 0 })
                    output.WriteLine(FormattableString.Invariant($"  where the bytes of the steady stretch (frames {warmFrom}-{(firstWin >= 0 ? firstWin : frames) - 1}) went in play 2 ({steadyWatch.Total} B):\n    {steadyWatch.Describe().Replace("\n", "\n    ", StringComparison.Ordinal)}"));
                if (round == 1 || round == 4)
                {
                    Report(output, round, ticks, warmFrom, allocatedWarm, allocating, largest, wonAt, beforeWin);
                    ReportThrows(output, world, warmFrom, Throws(world) - throwsBefore, throwFrames, throwBytes);
                }
                if (watch is { Total: > 0 })
                    output.WriteLine(FormattableString.Invariant($"  where the bytes of frames {warmFrom}+ went in play 3 ({watch.Total} B), by component or system and moment:\n    {watch.Describe().Replace("\n", "\n    ", StringComparison.Ordinal)}"));
            }
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    /// <summary>Copies handed out by the world's pools so far (a thrower's bombs).</summary>
    private static int Throws(World world)
    {
        var pools = world.GetSystem<TemplatePools>();
        int taken = 0;
        if (pools != null) for (int i = 0; i < pools.Pools.Count; i++) taken += pools.Pools[i].Taken;
        return taken;
    }

    // The bytes above include the throws: this says how many there were, and whether a pool ran short.
    private static void ReportThrows(TextWriter output, World world, int warmFrom, int throwsWarm, int throwFrames, long throwBytes)
    {
        var pools = world.GetSystem<TemplatePools>();
        if (pools == null || pools.Pools.Count == 0) return;
        for (int i = 0; i < pools.Pools.Count; i++)
        {
            var pool = pools.Pools[i];
            output.WriteLine(FormattableString.Invariant(
                $"  pool of '{pool.Template.Name}': {pool.Made - pool.MadeOnDemand} copies made with the stage, {pool.MadeOnDemand} made in play; {pool.Taken} thrown in all"));
        }
        output.WriteLine(FormattableString.Invariant($"  throws in frames {warmFrom}+ (counted in the bytes above): {throwsWarm}, in {throwFrames} frames, which allocate {throwBytes} B in all"));
    }

    private static void Report(TextWriter output, int round, long[] ticks, int warmFrom, long allocatedWarm, int allocating, long largest, int wonAt, long beforeWin)
    {
        double toUs = 1e6 / Stopwatch.Frequency;
        // The first frame loads and builds the stage; it is reported on its own.
        double load = ticks[0] * toUs;
        double sum = 0, worst = 0;
        var sorted = new double[ticks.Length - 1];
        for (int i = 1; i < ticks.Length; i++)
        {
            double us = ticks[i] * toUs;
            sorted[i - 1] = us;
            sum += us;
            if (us > worst) worst = us;
        }
        Array.Sort(sorted);
        double p99 = sorted[(int)(sorted.Length * 0.99)];
        output.WriteLine(FormattableString.Invariant(
            $"play {round}: stage load frame {load / 1000:0.0} ms; then {sorted.Length} frames: mean {sum / sorted.Length:0.0} us, p99 {p99:0.0} us, worst {worst:0.0} us; frames {warmFrom}+ allocate {(double)allocatedWarm / (ticks.Length - warmFrom):0.##} bytes/frame on average ({allocating} of {ticks.Length - warmFrom} frames allocate, the largest {largest} B); stage won: {wonAt >= 0}"));
        // The steady stretch is the play before the win; the win itself shows its panel and writes the analytics file.
        int steady = (wonAt >= 0 ? wonAt : ticks.Length) - warmFrom;
        if (steady > 0)
            output.WriteLine(FormattableString.Invariant(
                $"  steady stretch, frames {warmFrom}-{warmFrom + steady - 1}: {(double)beforeWin / steady:0.##} bytes/frame{(wonAt >= 0 ? $"; from the win (frame {wonAt}) on: {allocatedWarm - beforeWin} B" : "")}"));
    }
}
