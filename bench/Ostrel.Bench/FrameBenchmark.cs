using System.Diagnostics;
using Ostrel.Engine;

namespace Ostrel.Bench;

/// <summary>Frame cost and steady-state allocation of a scene of N objects with per-frame components.</summary>
public sealed class FrameBenchmark : IBenchmark
{
    public string Name => "frame";

    private sealed class Spinner : Component
    {
        public float speed = 45f;
        protected internal override void EachFrame() => Transform.Rotate(new Vec3(0, speed * Clock.DeltaTime, 0));
    }

    private sealed class Follower : Component
    {
        public Transform? target;
        protected internal override void AfterFrame()
        {
            if (target != null) Transform.Position = Vec3.MoveTowards(Transform.Position, target.Position, 2f * Clock.DeltaTime);
        }
    }

    private sealed class Ticker : Component
    {
        public int ticks;
        protected internal override void EachPhysicsStep() => ticks++;
    }

    public void Run(TextWriter output)
    {
        foreach (int n in new[] { 100, 1_000, 10_000 })
        {
            using var world = new World(seed: 7);
            world.Log.ToConsole = false;
            SceneObject? previous = null;
            for (int i = 0; i < n; i++)
            {
                var o = world.CreateObject("o" + i, i % 10 == 0 || previous == null ? null : previous.Transform);
                o.Transform.LocalPosition = new Vec3(i % 100, 0, i / 100);
                o.AddComponent<Spinner>();
                o.AddComponent<Follower>().target = previous?.Transform;
                if (i % 4 == 0) o.AddComponent<Ticker>();
                previous = o;
            }

            const float dt = 1f / 60f;
            for (int i = 0; i < 600; i++) world.Step(dt); // warm up: starts, JIT, list growth

            int frames = n >= 10_000 ? 300 : 2_000;
            long before = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            for (int i = 0; i < frames; i++) world.Step(dt);
            long ticks = Stopwatch.GetTimestamp() - start;
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

            double usPerFrame = ticks * 1e6 / Stopwatch.Frequency / frames;
            output.WriteLine(FormattableString.Invariant(
                $"N={n,6}: {usPerFrame,9:0.0} us/frame, {usPerFrame * 1000.0 / n,7:0.0} ns/object, {(double)allocated / frames:0.##} bytes allocated/frame"));
        }
    }
}
