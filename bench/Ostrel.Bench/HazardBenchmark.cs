using System.Diagnostics;
using Ostrel.AI;
using Ostrel.Engine;

namespace Ostrel.Bench;

/// <summary>
/// A field of spike beds (content's Props/SpikeBed: a static trigger that hurts whoever stands
/// in it) in a tight grid on one ground (each overlapping its neighbours), 100 of them and then 1,000, with 40 balls rolling across the
/// rows so that some beds have something inside: 300 frames of each, at the fixed 1/60 s frame.
/// Prints the time of the 300 frames for each count and their ratio (linear would be 10), and the
/// bytes the steady frames allocate. Beds at rest on the ground cost nothing to watch: a static
/// trigger never tests what is static too.
/// </summary>
public sealed class HazardBenchmark : IBenchmark
{
    public string Name => "hazards";

    private const int FRAMES = 300;
    private const int BALLS = 40;
    private const float DT = 1f / 60f;

    public void Run(TextWriter output)
    {
        string content = ContentLibrary.FindDefaultRoot() ?? throw new DirectoryNotFoundException("no content folder found above the working directory");
        // Round 1 is cold; the figures are those of round 3.
        for (int round = 1; round <= 3; round++)
        {
            double small = Play(content, 100, out long smallBytes, out int smallSteps);
            double large = Play(content, 1000, out long largeBytes, out int largeSteps);
            if (round == 1 || round == 3)
                output.WriteLine(FormattableString.Invariant(
                    $"round {round}: 100 beds {small:0.0} ms for {FRAMES} frames ({smallSteps} physics steps), 1,000 beds {large:0.0} ms; ratio {large / small:0.00} (aim: at most 10); frames 60+ allocate {smallBytes / (double)(FRAMES - 60):0.#} and {largeBytes / (double)(FRAMES - 60):0.#} bytes/frame"));
        }
    }

    private static double Play(string content, int beds, out long warmBytes, out int steps)
    {
        using var world = new World(seed: 1);
        world.Log.ToConsole = false;
        world.Content.RootDirectory = content;
        world.Content.RegisterAssembly(typeof(Agent).Assembly);
        world.Physics.Apply(world.Content.LoadAsset<LayerSettings>(GameHost.LAYER_SETTINGS_PATH));
        int side = (int)MathF.Ceiling(MathF.Sqrt(beds));
        float width = side * 2f, length = side * 3.5f;
        var ground = world.CreateObject("Ground");
        ground.Transform.Position = new Vec3(0f, -0.5f, 0f);
        ground.AddComponent<BoxVolume>().size = new Vec3(width + 10f, 1f, length + 10f);
        for (int i = 0; i < beds; i++)
        {
            var bed = world.Content.InstantiateTemplate("Props/SpikeBed");
            bed.Transform.Position = new Vec3((i % side) * 2f - width / 2f, 0f, (i / side) * 3.5f - length / 2f);
        }
        for (int i = 0; i < BALLS; i++)
        {
            var ball = world.CreateObject("Ball" + i);
            ball.Transform.Position = new Vec3((i % 8) * 2f - width / 2f + 1f, 0.5f, (i / 8) * 3.5f - length / 2f);
            var body = ball.AddComponent<PhysicsBody>();
            body.Velocity = new Vec3(0f, 0f, 3f);
            ball.AddComponent<SphereVolume>().radius = 0.4f;
        }
        warmBytes = 0;
        int stepsBefore = world.Physics.StepCount;
        long start = Stopwatch.GetTimestamp();
        for (int f = 0; f < FRAMES; f++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            world.Step(DT);
            if (f >= 60) warmBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        steps = world.Physics.StepCount - stepsBefore;
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }
}
