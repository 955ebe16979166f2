/*
 * Measures input recording in two independent parts, run one after the other. The first replays
 * win scripts through headless game hosts that record to a temporary directory, then reads the
 * size of each file. The second drives a small UI world with a computed pointer path and times
 * four modes in a fixed order: standard module, recorder idle, recording, playback. The last three
 * share one world, because playback needs the recording just taken there. A frame counter passed
 * by reference decides the pointer's position, so setting it back to 0 repeats the same path.
 */
using System.Diagnostics;
using Ostrel.Engine;

namespace Ostrel.Bench;

/// <summary>
/// Input recording: the size a minute of play records to (every stage and the whole campaign
/// played by their winning scripts through the program's recorder, with the state hash every
/// second, and a pointer that never rests), and what
/// recording and playing back cost a frame against the recorder passing the devices through:
/// time and managed bytes allocated, with the UI input module reading the pointer over a canvas.
/// </summary>
public sealed class RecordingBenchmark : IBenchmark
{
    public string Name => "recording";

    private const float FRAME = 1f / 60f;
    /// <summary>
    /// Frames in a minute at 60 a second: the length of each measured span and the scale for the
    /// per-minute sizes.
    /// </summary>
    private const int MINUTE = 3600;
    private const int HASH_EVERY = 60;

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
            // Every stage won by its script, then the whole campaign, each with its state hash every second.
            var runs = new List<(string Name, int? Stage, int Frames, string Script)>();
            // The index is the stage number and also picks the script, so entry 3 plays
            // stage003-win.txt for 1700 frames. The run does not stop at the win: exactly this
            // many frames are stepped.
            int[] frames = { 1400, 1900, 2500, 1700, 1500, 2400, 1500, 1500, 1500, 1500, 1500, 1500 };
            for (int k = 0; k < frames.Length; k++) runs.Add(($"stage {k}", k, frames[k], $"stage{k:000}-win.txt"));
            runs.Add(("the campaign", null, 19500, "campaign-win.txt"));
            long allBytes = 0, allFrames = 0;
            foreach (var (name, stage, count, script) in runs)
            {
                // The position in the list numbers the file, so names must stay unique; two equal
                // names would both get the first one's file. The campaign, after twelve stages,
                // becomes run12.oir.
                string file = Path.Combine(dir, $"run{runs.FindIndex(r => r.Name == name)}.oir");
                var launch = new GameLaunch
                {
                    DataDirectory = Path.Combine(dir, "data-" + name.Replace(' ', '-')),
                    Headless = true,
                    AutoStart = true,
                    StageIndex = stage,
                    InputScriptPath = Path.Combine(scripts, script),
                    RecordPath = file,
                    HashEvery = HASH_EVERY,
                };
                // The host is disposed before the file's length is read below. A run whose Finish
                // returns false is reported, disposed as well, and left out of the totals.
                using (var host = new GameHost(launch))
                {
                    host.World.Log.ToConsole = false;
                    host.Start();
                    for (int i = 0; i < count; i++)
                    {
                        host.World.Devices.BeginFrame();
                        host.World.Step(FRAME);
                    }
                    if (!host.Finish()) { output.WriteLine($"{name}: the recording was not written"); continue; }
                }
                long bytes = new FileInfo(file).Length;
                allBytes += bytes;
                allFrames += count;
                // Scales the size to 3600 frames: 2000 bytes over 1400 frames would give 2000 *
                // 3600 / 1400 / 1024, about 5.02 KB per minute.
                output.WriteLine(FormattableString.Invariant(
                    $"{name,-12} won by its script: {count,5} frames ({count / 60.0,5:0.0} s) record to {bytes,6} bytes with a state hash every {HASH_EVERY} frames: {bytes * (double)MINUTE / count / 1024,5:0.00} KB per minute (aim: under 10)"));
            }
            // Total bytes over total frames, so long runs weigh more than in a mean of the rates
            // above.
            output.WriteLine(FormattableString.Invariant(
                $"all of them: {allFrames} frames in {allBytes} bytes, {allBytes * (double)MINUTE / allFrames / 1024:0.00} KB per minute"));
        }
        finally
        {
            // A directory that was never created also raises an IOException, so a failed cleanup
            // of this kind does not end the benchmark.
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Tries the current directory, then each parent up to the root; the nearest match wins, and
    /// null means none has it.
    /// </summary>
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
        // Stays within x 55 to 395 and y 100 to 700, inside the 450 by 800 screen that Build sets.
        // Rounding gives whole pixels.
        d.MousePosition = new Vec2(MathF.Round(225f + 150f * MathF.Cos(frame * 0.031f) + 20f * MathF.Sin(frame * 0.17f)),
            MathF.Round(400f + 300f * MathF.Sin(frame * 0.023f)));
        d.SetMouseButton(0, frame % 60 < 50);
    }

    /// <summary>
    /// The caller must dispose the world. Without the recorder the second value is null despite its
    /// type, so it must be discarded.
    /// </summary>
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

    /// <summary>
    /// Steps the given number of frames, which must be above zero, and returns averages per frame.
    /// The counter moves on, so a following call continues the path. Moving the pointer is included
    /// in every mode's cost, and only this thread's allocations are counted.
    /// </summary>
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
            // An unreported lead-in keeps the new world's first steps out of the figures; the
            // measured frames are then 600 to 4199.
            Measure(plainWorld, ref frame, 600);
            var plain = Measure(plainWorld, ref frame, MINUTE);

            var (world, input) = Build(recorder: true);
            using (world)
            {
                // Gives the second world the same lead-in and the same measured frames as the
                // first.
                frame = 0;
                Measure(world, ref frame, 600);
                var idle = Measure(world, ref frame, MINUTE);

                frame = 0;
                // Recording begins after the idle span, so it holds just the 3600 frames measured
                // next.
                input.RecordNow();
                var recording = Measure(world, ref frame, MINUTE);
                var recorded = input.TakeRecording()!;
                // Encoded in memory after the timed span, so encoding is not part of the recording
                // cost.
                int bytes = RecordingFile.Encode(recorded).Length;
                int entries = recorded.mousePosition.listOfVars.Count;

                frame = 0;
                input.PlayLoaded(recorded, "bench");
                // Devices keep moving during the playback; their answers are asked for and dropped.
                var playing = Measure(world, ref frame, MINUTE);
                // Read straight after the last frame; false adds a note to the playback line,
                // since its average would then include frames without playback.
                bool stillPlaying = input.doingPlaying;

                // Warm-up rounds do all the work and leave here; both worlds are still disposed.
                if (output == null) return;
                output.WriteLine(FormattableString.Invariant(
                    $"a pointer moving every frame for a minute ({MINUTE} frames, {entries} position changes): {bytes} bytes, {bytes / 1024.0:0.00} KB per minute"));
                output.WriteLine(FormattableString.Invariant($"per frame, with the UI input module reading the pointer over a canvas:"));
                output.WriteLine(FormattableString.Invariant($"   standard module, no recorder:   {plain.Microseconds,7:0.000} us  {plain.Bytes,8:0.0} bytes allocated"));
                output.WriteLine(FormattableString.Invariant($"   recorder passing through:       {idle.Microseconds,7:0.000} us  {idle.Bytes,8:0.0} bytes allocated"));
                output.WriteLine(FormattableString.Invariant($"   recording:                      {recording.Microseconds,7:0.000} us  {recording.Bytes,8:0.0} bytes allocated (the changes it keeps)"));
                output.WriteLine(FormattableString.Invariant($"   playing back:                   {playing.Microseconds,7:0.000} us  {playing.Bytes,8:0.0} bytes allocated (aim: 0){(stillPlaying ? "" : "  [playback ended early]")}"));
                // The baseline is the idle recorder, not the standard module, so the cost of
                // passing through is left out.
                output.WriteLine(FormattableString.Invariant(
                    $"   cost of recording {recording.Microseconds - idle.Microseconds:0.000} us a frame, of playing back {playing.Microseconds - idle.Microseconds:0.000} us a frame, over passing through"));
            }
        }
    }
}
