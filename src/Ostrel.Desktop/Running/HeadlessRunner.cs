using System.Diagnostics;
using System.Globalization;
using Ostrel.Engine;

namespace Ostrel.Desktop;

/// <summary>
/// Runs the game without a window: the same frame loop at a fixed 1/60 s step with the seeded
/// random source, so that a run repeats exactly. Never touches the window library. Ends with a
/// one-line summary.
/// </summary>
public static class HeadlessRunner
{
    public const float FRAME_TIME = LaunchRecorder.FRAME_STEP;
    /// <summary>Frames run when none are asked for.</summary>
    public const int DEFAULT_FRAMES = 600;
    /// <summary>The exit status of a run that met a content error (the error is on the error stream).</summary>
    public const int EXIT_CONTENT_ERROR = 1;
    /// <summary>The exit code of a run whose recording could not be written or whose replay departed from its recording.</summary>
    public const int EXIT_RUN_FAILED = 1;

    /// <summary>
    /// Runs <paramref name="options"/> (log lines go to <paramref name="output"/>, errors to
    /// <paramref name="error"/>) and returns the exit code. <paramref name="mainScene"/> replaces
    /// the game's main scene (for tests).
    /// </summary>
    public static int Run(LaunchOptions options, TextWriter output, TextWriter? error = null, Action<World>? mainScene = null)
    {
        error ??= output;
        var host = HostStarter.TryCreate(options, error, mainScene);
        if (host == null) return CommandLine.EXIT_BAD_USAGE;
        using (host)
        {
            var world = host.World;
            world.Log.ToConsole = false;
            world.Log.LineWritten += (level, text) => (level == LogLevel.Error ? error : output).WriteLine(text);

            int frames = options.Frames ?? options.ReplayFrames ?? DEFAULT_FRAMES;
            long start = Stopwatch.GetTimestamp();
            try
            {
                host.Start();
                for (int i = 0; i < frames && !world.QuitRequested; i++)
                {
                    world.Devices.BeginFrame();
                    world.Step(FRAME_TIME);
                }
            }
            catch (Exception e)
            {
                return CrashReport.Write(world, e, error);
            }
            double seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
            bool finished = host.Finish();
            output.WriteLine(Summary(world, host.Launch.Seed, seconds));
            var contentErrors = world.Content.ReportedErrors;
            if (contentErrors.Count > 0)
            {
                error.WriteLine($"Ostrel: {contentErrors.Count} content error(s):");
                for (int i = 0; i < contentErrors.Count; i++) error.WriteLine("  " + contentErrors[i]);
                return EXIT_CONTENT_ERROR;
            }
            return finished ? 0 : EXIT_RUN_FAILED;
        }
    }

    /// <summary>
    /// "Ostrel headless: frames=N time=T seed=S objects=O errors=E vibrations=V state=H real=R"
    /// (a window run says "Ostrel window:", with the same fields):
    /// frames run, game time, seed, scene objects (live, active or not), error lines logged, the
    /// vibrations asked of the device (counted by whatever stands for it: a run without a window's
    /// counter, a window's shake), the state hash (see <see cref="StateHash"/>; equal runs give
    /// equal hashes, in any process), and real seconds taken.
    /// </summary>
    public static string Summary(World world, int seed, double realSeconds, string mode = "headless")
    {
        int objects = 0;
        var roots = world.RootObjects;
        for (int i = 0; i < roots.Count; i++) Count(roots[i].Transform, ref objects);
        int errors = 0;
        var lines = world.Log.Lines;
        for (int i = 0; i < lines.Count; i++) if (lines[i].Level == LogLevel.Error) errors++;
        string state = StateHash.Format(new StateHash().Compute(world));
        int vibrations = world.Vibration.Count;
        return string.Create(CultureInfo.InvariantCulture,
            $"Ostrel {mode}: frames={world.Clock.FrameCount} time={world.Clock.Time:0.000}s seed={seed} objects={objects} errors={errors} vibrations={vibrations} state={state} real={realSeconds:0.000}s");
    }

    private static void Count(Transform t, ref int count)
    {
        if (t.SceneObject.IsDestroyed) return;
        count++;
        for (int i = 0; i < t.ChildCount; i++) Count(t.GetChild(i), ref count);
    }
}
