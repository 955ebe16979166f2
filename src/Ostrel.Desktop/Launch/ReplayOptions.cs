using System.Globalization;

namespace Ostrel.Desktop;

/// <summary>
/// Sets a replay up from its recording: the stage, scene, start, seed and step come from the
/// file, and an option given on the command line that says otherwise is refused naming both
/// values (an option that agrees with the file is taken as it is).
/// </summary>
internal static class ReplayOptions
{
    /// <summary>Checks <paramref name="o"/> against its recording's run and takes the run's values; what conflicts, or null.</summary>
    public static string? Apply(LaunchOptions o, RecordedRun run, IReadOnlySet<string> given)
    {
        string file = $"the recording '{o.Replay}'";
        if (run.frameStep != LaunchRecorder.FRAME_STEP)
            return $"--replay: {file} was made at a frame step of {Seconds(run.frameStep)} s; this program replays at {Seconds(LaunchRecorder.FRAME_STEP)} s";
        if (given.Contains("--stage") && o.Stage != run.stage)
            return $"--stage {o.Stage} conflicts with {file}, which is of {(run.stage is int k ? "stage " + k : "the saved stage (no --stage)")}";
        if (given.Contains("--seed") && o.Seed != run.seed)
            return $"--seed {o.Seed} conflicts with {file}, which was made with seed {run.seed}";
        if (given.Contains("--autostart") && !run.autoStart)
            return $"--autostart conflicts with {file}, which waited for the start tap (no --autostart)";
        if (given.Contains("--scene") && o.Scene != run.scene)
            return $"--scene {o.Scene} conflicts with {file}, which plays {(run.scene != null ? "the scene " + run.scene : "the main scene")}";
        if (given.Contains("--demo") && o.Demo != run.demo)
            return $"--demo {o.Demo} conflicts with {file}, which shows {(run.demo != null ? "the demonstration " + run.demo : "no demonstration")}";
        if (given.Contains("--hash-every") && o.HashEvery != run.hashEvery)
            return $"--hash-every {o.HashEvery} conflicts with {file}, which kept its state hash {(run.hashEvery > 0 ? "every " + run.hashEvery + " frames" : "at its end only")}";
        if (o.Frames is int frames && frames > run.frames)
            return $"--frames {frames} conflicts with {file}, which lasts {run.frames} frames";
        o.Stage = run.stage;
        o.Seed = run.seed;
        o.AutoStart = run.autoStart;
        o.Scene = run.scene;
        o.Demo = run.demo;
        o.HashEvery = run.hashEvery;
        o.ReplayFrames = run.frames;
        return null;
    }

    private static string Seconds(float step) => step.ToString("0.######", CultureInfo.InvariantCulture);
}
