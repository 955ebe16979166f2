using System.Diagnostics;
using System.Globalization;
using Ostrel.Engine;

namespace Ostrel.Bench;

/// <summary>
/// The last stage played headless with random pointer input (seeded) for a stretch of real time,
/// as fast as it runs: a stage that has ended is played again after three seconds on its end panel
/// (unless a random tap has moved on first), and the game is sent back to the last stage whenever
/// it moves on. Each minute it prints the frames played, the
/// process's resident memory, the managed heap after a full collection and the error lines so
/// far, and the resident memory split by what holds it (<see cref="MemoryMap"/>); at the end, the
/// rise of each part from the end of the first minute. Minutes from OSTREL_SOAK_MINUTES
/// (default 30). Run on its own: "soak" is never part of the default set.
/// </summary>
public sealed class SoakBenchmark : IBenchmark
{
    public string Name => "soak";

    private const float DT = 1f / 60f;
    private const int LAST = 11;

    public void Run(TextWriter output)
    {
        double minutes = double.TryParse(Environment.GetEnvironmentVariable("OSTREL_SOAK_MINUTES"), NumberStyles.Float, CultureInfo.InvariantCulture, out var m) && m > 0 ? m : 30;
        string content = ContentLibrary.FindDefaultRoot() ?? throw new DirectoryNotFoundException("no content folder found above the working directory");
        string data = Path.Combine(Path.GetTempPath(), "ostrel-soak-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var host = new GameHost(new GameLaunch
            {
                Seed = 1,
                DataDirectory = data,
                ContentDirectory = content,
                StageIndex = LAST,
                AutoStart = true,
                Headless = true,
            });
            var world = host.World;
            world.Log.ToConsole = false;
            host.Start();
            var random = new Random(7);
            var pointer = new RandomPointer(random, world.Devices);
            var clock = Stopwatch.StartNew();
            long frames = 0;
            double firstMinuteRss = 0, lastRss = 0;
            MemoryMap? firstMinuteMap = null, lastMap = null;
            long jitMethods = 0, jitIl = 0;
            output.WriteLine(RuntimeSettings());
            int reloads = 0, replays = 0, overFor = 0;
            for (int minute = 1; minute <= Math.Ceiling(minutes); minute++)
            {
                double until = Math.Min(minute, minutes) * 60.0;
                while (clock.Elapsed.TotalSeconds < until)
                {
                    for (int i = 0; i < 600; i++, frames++)
                    {
                        world.Devices.BeginFrame();
                        pointer.Next();
                        world.Step(DT);
                        if (GameData.instance is { } save && save.saveData.stageIndex != LAST)
                        {
                            save.saveData.stageIndex = LAST;
                            reloads++;
                        }
                        overFor = world.FindFirst<Stage>() is { } stage && stage.IsGameOver() ? overFor + 1 : 0;
                        if (overFor == 180)
                        {
                            world.ReloadScene();
                            replays++;
                        }
                    }
                }
                long heap = GC.GetTotalMemory(forceFullCollection: true);
                double committed = GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0;
                using var self = Process.GetCurrentProcess();
                double rss = self.WorkingSet64 / 1048576.0;
                if (minute == 1) firstMinuteRss = rss;
                lastRss = rss;
                int errors = world.Log.Lines.Count(l => l.Level == LogLevel.Error);
                output.WriteLine(FormattableString.Invariant(
                    $"minute {minute}: {frames} frames, RSS {rss:0.0} MB, managed heap {heap / 1048576.0:0.0} MB live of {committed:0.0} MB committed, {errors} error lines, {replays} stages played again, {reloads} returns to the last stage"));
                var map = MemoryMap.Read();
                if (map != null) output.WriteLine("  resident: " + map);
                // What the JIT still compiles (tier-up of code that runs rarely, such as a stage's making) is what keeps code and malloc moving.
                long methods = System.Runtime.JitInfo.GetCompiledMethodCount(), il = System.Runtime.JitInfo.GetCompiledILBytes();
                output.WriteLine(FormattableString.Invariant($"  JIT: {methods} methods compiled (+{methods - jitMethods} this minute), {il / 1024.0:0} KB of IL (+{(il - jitIl) / 1024.0:0})"));
                jitMethods = methods;
                jitIl = il;
                // What the world pays each time it makes a scene, to hand the C heap's free pages back (timed here, on the heap as it stands).
                long before = Stopwatch.GetTimestamp();
                NativeHeap.GiveBack();
                output.WriteLine(FormattableString.Invariant($"  handing the C heap's free pages back: {Stopwatch.GetElapsedTime(before).TotalMilliseconds:0.00} ms"));
                if (minute == 1) firstMinuteMap = map;
                lastMap = map;
                if (errors > 0) foreach (var line in world.Log.Lines.Where(l => l.Level == LogLevel.Error).Take(5)) output.WriteLine("  error: " + line.Text);
            }
            output.WriteLine(FormattableString.Invariant($"RSS from the end of the first minute to the end: {firstMinuteRss:0.0} -> {lastRss:0.0} MB ({lastRss - firstMinuteRss:+0.0;-0.0} MB)"));
            if (firstMinuteMap != null && lastMap != null)
                output.WriteLine(FormattableString.Invariant(
                    $"  of it: code {lastMap.Code - firstMinuteMap.Code:+0.0;-0.0}, GC heap {lastMap.GcHeap - firstMinuteMap.GcHeap:+0.0;-0.0}, malloc {lastMap.Malloc - firstMinuteMap.Malloc:+0.0;-0.0} (in use {lastMap.MallocInUse - firstMinuteMap.MallocInUse:+0.0;-0.0}), files {lastMap.Files - firstMinuteMap.Files:+0.0;-0.0}, other {lastMap.Other - firstMinuteMap.Other:+0.0;-0.0} MB"));
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    /// <summary>The runtime settings that shape the curve: the collector's mode and the JIT's tiers.</summary>
    private static string RuntimeSettings()
    {
        // A variable set for the run wins over the program's own setting, as the runtime reads them.
        static string Setting(string name, string variable) =>
            Environment.GetEnvironmentVariable("DOTNET_" + variable) ?? AppContext.GetData(name)?.ToString() ?? "default";
        return "runtime: server GC " + System.Runtime.GCSettings.IsServerGC
            + ", conserve memory " + Setting("System.GC.ConserveMemory", "GCConserveMemory")
            + ", tiered compilation " + Setting("System.Runtime.TieredCompilation", "TieredCompilation")
            + ", tiered PGO " + Setting("System.Runtime.TieredPGO", "TieredPGO")
            + ", write-xor-execute " + Setting("System.Runtime.EnableWriteXorExecute", "EnableWriteXorExecute");
    }

    /// <summary>A finger that wanders: presses, drags across the screen and lets go at random moments.</summary>
    private sealed class RandomPointer
    {
        private readonly Random _random;
        private readonly DeviceState _devices;
        private bool _down;
        private Vec2 _at, _towards;

        public RandomPointer(Random random, DeviceState devices)
        {
            _random = random;
            _devices = devices;
            _at = _towards = new Vec2(devices.ScreenWidth / 2f, devices.ScreenHeight / 2f);
        }

        public void Next()
        {
            if (_random.NextDouble() < 0.02) _towards = new Vec2((float)_random.NextDouble() * _devices.ScreenWidth, (float)_random.NextDouble() * _devices.ScreenHeight);
            _at += (_towards - _at) * 0.2f;
            if (_random.NextDouble() < (_down ? 0.03 : 0.05)) _down = !_down;
            _devices.MousePosition = _at;
            _devices.SetMouseButton(0, _down);
        }
    }
}
