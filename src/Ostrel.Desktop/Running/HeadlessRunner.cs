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
    public const float FRAME_TIME = 1f / 60f;
    /// <summary>Frames run when none are asked for.</summary>
    public const int DEFAULT_FRAMES = 600;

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

            int frames = options.Frames ?? DEFAULT_FRAMES;
            long start = Stopwatch.GetTimestamp();
            host.Start();
            for (int i = 0; i < frames; i++)
            {
                world.Devices.BeginFrame();
                world.Step(FRAME_TIME);
            }
            double seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
            output.WriteLine(Summary(world, host.Launch.Seed, seconds));
        }
        return 0;
    }

    /// <summary>
    /// "Ostrel headless: frames=N time=T seed=S objects=O errors=E state=H real=R": frames run,
    /// game time, seed, scene objects (live, active or not), error lines logged, a hash of every
    /// object's name, activity and pose (equal runs give equal hashes), and real seconds taken.
    /// </summary>
    public static string Summary(World world, int seed, double realSeconds)
    {
        int objects = 0;
        uint hash = 2166136261u;
        var roots = world.RootObjects;
        for (int i = 0; i < roots.Count; i++) Visit(roots[i].Transform, ref objects, ref hash);
        int errors = 0;
        var lines = world.Log.Lines;
        for (int i = 0; i < lines.Count; i++) if (lines[i].Level == LogLevel.Error) errors++;
        return string.Create(CultureInfo.InvariantCulture,
            $"Ostrel headless: frames={world.Clock.FrameCount} time={world.Clock.Time:0.000}s seed={seed} objects={objects} errors={errors} state={hash:x8} real={realSeconds:0.000}s");
    }

    private static void Visit(Transform t, ref int count, ref uint hash)
    {
        var o = t.SceneObject;
        if (o.IsDestroyed) return;
        count++;
        foreach (char c in o.Name) Mix(ref hash, c);
        Mix(ref hash, o.ActiveSelf ? 1u : 0u);
        Vec3 p = t.Position;
        Quat r = t.Rotation;
        Mix(ref hash, p.x); Mix(ref hash, p.y); Mix(ref hash, p.z);
        Mix(ref hash, r.x); Mix(ref hash, r.y); Mix(ref hash, r.z); Mix(ref hash, r.w);
        for (int i = 0; i < t.ChildCount; i++) Visit(t.GetChild(i), ref count, ref hash);
    }

    private static void Mix(ref uint hash, float f) => Mix(ref hash, (uint)BitConverter.SingleToInt32Bits(f));

    private static void Mix(ref uint hash, uint v)
    {
        for (int i = 0; i < 4; i++)
        {
            hash ^= (v >> (8 * i)) & 0xFF;
            hash *= 16777619u;
        }
    }
}
