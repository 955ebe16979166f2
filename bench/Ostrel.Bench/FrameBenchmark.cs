/*
 * Measures what World.Step costs in time and in bytes allocated on the calling thread. Run builds
 * a fresh seeded world for each of three object counts, steps it unmeasured until it settles, then
 * reads the allocation counter and the clock around a second run of steps and prints the averages.
 * The private components give that scene work in the frame, after-frame and physics-step hooks.
 * RunToolbox then repeats the same warm-up and measurement on one world of tweens, timers and UI
 * components. Scene building has to stay ahead of the counter reads, or its cost lands in the
 * per-frame figures.
 */
using System.Diagnostics;
using Ostrel.Engine;

namespace Ostrel.Bench;

/// <summary>
/// Frame cost and steady-state allocation of a scene of N objects with per-frame components, and
/// of a scene of the designers' toolbox: 100 endless tween sequences, 100 repeating timers, 100
/// scale pulses, rubber bands, faders and a trail.
/// </summary>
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
            // The first object created has no predecessor and so no target; it stays where it is.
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
                // Every tenth object is a root and the rest hang from the one before, giving
                // chains ten deep: o10 is a root, o11 its child, o19 the end.
                var o = world.CreateObject("o" + i, i % 10 == 0 || previous == null ? null : previous.Transform);
                // Local offsets add up along a chain: o12 starts at x = 10 + 11 + 12 = 33, not 12.
                o.Transform.LocalPosition = new Vec3(i % 100, 0, i / 100);
                o.AddComponent<Spinner>();
                o.AddComponent<Follower>().target = previous?.Transform;
                if (i % 4 == 0) o.AddComponent<Ticker>();
                previous = o;
            }

            const float dt = 1f / 60f;
            for (int i = 0; i < 600; i++) world.Step(dt); // warm up: starts, JIT, list growth

            int frames = n >= 10_000 ? 300 : 2_000;
            // The allocation counter is read outside the two timestamps, so reading it is not
            // timed. It counts this thread only.
            long before = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            for (int i = 0; i < frames; i++) world.Step(dt);
            long ticks = Stopwatch.GetTimestamp() - start;
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

            // The double 1e6 keeps the division fractional. With 10,000,000 ticks a second,
            // 20,000,000 ticks over 2,000 frames give 1,000 us per frame.
            double usPerFrame = ticks * 1e6 / Stopwatch.Frequency / frames;
            output.WriteLine(FormattableString.Invariant(
                $"N={n,6}: {usPerFrame,9:0.0} us/frame, {usPerFrame * 1000.0 / n,7:0.0} ns/object, {(double)allocated / frames:0.##} bytes allocated/frame"));
        }
        RunToolbox(output);
    }

    private static void RunToolbox(TextWriter output)
    {
        using var world = new World(seed: 7);
        world.Log.ToConsole = false;
        var tweens = world.Tweens;
        var canvas = world.CreateObject("Canvas");
        canvas.AddComponent<UiCanvas>();
        // Shared by the timer and rubber band listeners and not reset after the warm-up, so the
        // printed count covers both phases.
        int fired = 0;
        for (int i = 0; i < 100; i++)
        {
            var o = world.CreateObject("t" + i);
            // One pass lasts from 1.0 s (i = 0) to 1.297 s (i = 99), so the sequences drift apart
            // instead of all looping on the same frame.
            tweens.Sequence()
                .Append(tweens.Move(o.Transform, new Vec3(i, 1, 0), 0.4f + i * 0.003f, Ease.OutBounce))
                .Append(tweens.LookAt(o.Transform, new Vec3(0, 0, 20), 0.3f, Ease.OutCubic))
                .Append(tweens.Scale(o.Transform, 0.5f, 0.3f, Ease.InCubic))
                .SetLoops(TweenSequence.ENDLESS);

            var timer = o.AddComponent<RandomTimedEvent>();
            timer.minTime = 0.1f;
            timer.maxTime = 0.5f;
            timer.repeatCount = -1;
            timer.eventToInvoke.AddListener(() => fired++);
            timer.StartRunning();
            var timed = o.AddComponent<TimedEvent>();
            timed.timeUntilDeactivate = 0.2f + i * 0.01f;

            var pulse = world.CreateObject("p" + i, canvas.Transform);
            pulse.AddComponent<UiRect>();
            pulse.AddComponent<UiImage>();
            pulse.AddComponent<ScalePulser>().period = 0.5f + i * 0.01f;
            if (i % 10 == 0) pulse.AddComponent<GraphicFader>();
            var band = pulse.AddComponent<RubberBandFloatChange>();
            band.setter.AddListener(_ => fired++);
        }
        var finger = world.CreateObject("Finger", canvas.Transform);
        finger.AddComponent<UiRect>();
        finger.AddComponent<Trail>();
        finger.AddComponent<FigureEightTrail>().ax = 100f;

        const float dt = 1f / 60f;
        // Collected once before the clock starts, so the searches stay out of the measurement.
        var bands = world.FindAll<RubberBandFloatChange>();
        var faders = world.FindAll<GraphicFader>();
        for (int i = 0; i < 600; i++) world.Step(dt);

        const int frames = 2_000;
        long before = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        // Band targets change every 30 frames; as 30 % 7 is 2, each band gets a new value each
        // time (band 0: 0, 2, 4, 6, 1). These calls are part of the measured cost.
        for (int i = 0; i < frames; i++)
        {
            // Targets and fades keep changing, as designer-wired events would change them.
            if (i % 30 == 0) for (int k = 0; k < bands.Count; k++) bands[k].SetTarget((i + k) % 7);
            // Fades alternate every 90 frames: out at 0 and 180, in at 90 and 270.
            if (i % 90 == 0) for (int k = 0; k < faders.Count; k++) { if (i % 180 == 0) faders[k].DoFadeOut(); else faders[k].DoFadeIn(); }
            world.Step(dt);
        }
        long ticks = Stopwatch.GetTimestamp() - start;
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        double usPerFrame = ticks * 1e6 / Stopwatch.Frequency / frames;
        output.WriteLine(FormattableString.Invariant(
            $"toolbox (100 tween sequences, 200 timers, 100 pulses, 100 rubber bands, a trail): {usPerFrame,7:0.0} us/frame, {(double)allocated / frames:0.##} bytes allocated/frame, {tweens.PlayingCount} tweens playing, {fired} events"));
    }
}
