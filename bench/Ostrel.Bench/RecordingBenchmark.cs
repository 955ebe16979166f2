using System.Diagnostics;
using Ostrel.Engine;

namespace Ostrel.Bench;

/// <summary>
/// Input recording: the size a minute of play records to (the game's stages played by their
/// winning scripts through the program's recorder, and a pointer that never rests), and what
/// recording and playing back cost a frame against the recorder passing the devices through:
/// time and managed bytes allocated, with the UI input module reading the pointer over a canvas.
/// </summary>
public sealed class RecordingBenchmark : IBenchmark
{
    public string Name => "recording";

    private const float FRAME = 1f / 60f;
    private const int MINUTE = 3600;

    public void Run(TextWriter output)
    {
        StageSizes(output);
        RestlessPointer(output);
    }

    // ---- the stages as played ----

    private static void StageSizes(TextWriter output)
    {
        string? scripts = FindUp(Path.Combine("tests", "Ostrel.Game.Tests", "Stages", "Scripts"));
        if (scripts == null)
        {
            output.WriteLine("stage scripts not found (run from the repository); stage sizes skipped");
            return;
        }
        string dir = Path.Combine(Path.GetTempPath(), "ostrel-bench-recording-" + Guid.NewGuid().ToString("N"));
        try
        {
            foreach (var (stage, frames) in new[] { (0, 1400), (1, 1900), (2, 2500) })
            {
                string file = Path.Combine(dir, $"stage{stage}.oir");
                var launch = new GameLaunch
                {
                    DataDirectory = Path.Combine(dir, "data" + stage),
                    Headless = true,
                    AutoStart = true,
                    StageIndex = stage,
                    InputScriptPath = Path.Combine(scripts, $"stage00{stage}-win.txt"),
                    RecordPath = file,
                };
                using (var host = new GameHost(launch))
                {
                    host.World.Log.ToConsole = false;
                    host.Start();
                    for (int i = 0; i < frames; i++)
                    {
                        host.World.Devices.BeginFrame();
                        host.World.Step(FRAME);
                    }
                    if (!host.Finish()) { output.WriteLine($"stage {stage}: the recording was not written"); continue; }
                }
                long bytes = new FileInfo(file).Length;
                output.WriteLine(FormattableString.Invariant(
                    $"stage {stage} won by its script: {frames} frames ({frames / 60.0:0.0} s) record to {bytes} bytes: {bytes * (double)MINUTE / frames / 1024:0.00} KB per minute (aim: under 10)"));
            }
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    private static string? FindUp(string relative)
    {
        for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d != null; d = d.Parent)
        {
            string p = Path.Combine(d.FullName, relative);
            if (Directory.Exists(p)) return p;
        }
        return null;
    }

    // ---- a pointer that never rests ----

    /// <summary>A pointer wandering a few pixels every frame, pressed 50 frames of each 60.</summary>
    private static void Pointer(DeviceState d, int frame)
    {
        d.BeginFrame();
        d.MousePosition = new Vec2(MathF.Round(225f + 150f * MathF.Cos(frame * 0.031f) + 20f * MathF.Sin(frame * 0.17f)),
            MathF.Round(400f + 300f * MathF.Sin(frame * 0.023f)));
        d.SetMouseButton(0, frame % 60 < 50);
    }

    private static (World, RecordableInput) Build(bool recorder)
    {
        var world = new World(seed: 3);
        world.Log.ToConsole = false;
        world.DataDirectory = Path.GetTempPath();
        world.Devices.ScreenWidth = 450;
        world.Devices.ScreenHeight = 800;
        var input = world.CreateObject("UIInput");
        RecordableInput? source = null;
        if (recorder)
        {
            source = input.AddComponent<RecordableInput>();
            source.respondToHotKeys = false;
            input.AddComponent<RecordableInputModule>();
        }
        else input.AddComponent<UiInputModule>();
        var canvas = world.CreateObject("Canvas");
        canvas.AddComponent<UiCanvas>();
        var area = world.CreateObject("Area", canvas.Transform);
        var rect = area.AddComponent<UiRect>();
        rect.anchorMin = Vec2.Zero;
        rect.anchorMax = Vec2.One;
        area.AddComponent<UiImage>();
        return (world, source!);
    }

    private readonly record struct Cost(double Microseconds, double Bytes);

    private static Cost Measure(World world, ref int frame, int frames)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++)
        {
            Pointer(world.Devices, frame++);
            world.Step(FRAME);
        }
        long ticks = Stopwatch.GetTimestamp() - start;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        return new Cost(ticks * 1e6 / Stopwatch.Frequency / frames, bytes / (double)frames);
    }

    private static void RestlessPointer(TextWriter output)
    {
        // Warm-up rounds carry the code through the runtime's tiers; the last round is reported.
        for (int round = 0; round < 3; round++) RestlessRound(round == 2 ? output : null);
    }

    private static void RestlessRound(TextWriter? output)
    {
        int frame = 0;
        var (plainWorld, _) = Build(recorder: false);
        using (plainWorld)
        {
            Measure(plainWorld, ref frame, 600);
            var plain = Measure(plainWorld, ref frame, MINUTE);

            var (world, input) = Build(recorder: true);
            using (world)
            {
                frame = 0;
                Measure(world, ref frame, 600);
                var idle = Measure(world, ref frame, MINUTE);

                frame = 0;
                input.RecordNow();
                var recording = Measure(world, ref frame, MINUTE);
                var recorded = input.TakeRecording()!;
                int bytes = RecordingFile.Encode(recorded).Length;
                int entries = recorded.mousePosition.listOfVars.Count;

                frame = 0;
                input.PlayLoaded(recorded, "bench");
                // Devices keep moving during the playback; their answers are asked for and dropped.
                var playing = Measure(world, ref frame, MINUTE);
                bool stillPlaying = input.doingPlaying;

                if (output == null) return;
                output.WriteLine(FormattableString.Invariant(
                    $"a pointer moving every frame for a minute ({MINUTE} frames, {entries} position changes): {bytes} bytes, {bytes / 1024.0:0.00} KB per minute"));
                output.WriteLine(FormattableString.Invariant($"per frame, with the UI input module reading the pointer over a canvas:"));
                output.WriteLine(FormattableString.Invariant($"   standard module, no recorder:   {plain.Microseconds,7:0.000} us  {plain.Bytes,8:0.0} bytes allocated"));
                output.WriteLine(FormattableString.Invariant($"   recorder passing through:       {idle.Microseconds,7:0.000} us  {idle.Bytes,8:0.0} bytes allocated"));
                output.WriteLine(FormattableString.Invariant($"   recording:                      {recording.Microseconds,7:0.000} us  {recording.Bytes,8:0.0} bytes allocated (the changes it keeps)"));
                output.WriteLine(FormattableString.Invariant($"   playing back:                   {playing.Microseconds,7:0.000} us  {playing.Bytes,8:0.0} bytes allocated (aim: 0){(stillPlaying ? "" : "  [playback ended early]")}"));
                output.WriteLine(FormattableString.Invariant(
                    $"   cost of recording {recording.Microseconds - idle.Microseconds:0.000} us a frame, of playing back {playing.Microseconds - idle.Microseconds:0.000} us a frame, over passing through"));
            }
        }
    }
}
