namespace Ostrel.Engine.Tests.Core;

public class ClockTests
{
    private const float FRAME = 1f / 60f;
    /// <summary>Far into a run: a float sum of frame steps reads 80,942 s here instead of 83,333.</summary>
    private const int FAR = 5_000_000;

    [Fact]
    public void Five_million_frames_of_a_sixtieth_read_exactly_five_million_sixtieths()
    {
        using var world = new World();
        for (int i = 0; i < FAR; i++) world.Step(FRAME);

        Assert.Equal(FAR, world.Clock.FrameCount);
        Assert.Equal(FAR / 60.0, world.Clock.UnscaledTime);
        Assert.Equal(FAR / 60.0, world.Clock.Time);
    }

    [Fact]
    public void Uneven_steps_a_time_scale_and_a_pause_add_up_in_full_precision()
    {
        using var world = new World();
        world.Step(0.3125f); // under the largest step one frame may feed
        world.Step(0.25f);
        world.Clock.TimeScale = 0.5f;
        world.Step(0.25f);
        world.Clock.TimeScale = 0f;
        world.Step(0.25f);
        world.Clock.TimeScale = 2f;
        for (int i = 0; i < 3; i++) world.Step(FRAME);

        Assert.Equal(1.0625 + 3 / 60.0, world.Clock.UnscaledTime, 1e-12);
        Assert.Equal(0.6875 + 6 / 60.0, world.Clock.Time, 1e-12);
    }

    /// <summary>Durations a designer writes, and the frames of 1/60 s after which each has passed, at time scale 1 and at 2.</summary>
    private static readonly (float Seconds, int Frames, int FastFrames)[] s_delays =
    {
        (0.02f, 2, 1), (0.3f, 18, 9), (1f / 3f, 20, 10), (0.5f, 30, 15), (1.2f, 72, 36), (2.25f, 135, 68), (7.77f, 467, 234),
    };

    [Fact]
    public void Timers_physics_steps_and_delayed_destruction_keep_their_frames_far_into_a_long_run()
    {
        // Far is five million frames and four more later: a whole number of tenths of a second,
        // so that the physics steps (five to six frames) stand where they stood in their cycle.
        const int LATER = FAR + 4;
        var near = Timings(100);
        var far = Timings(LATER + 100);

        for (int i = 0; i < s_delays.Length; i++)
        {
            var (seconds, frames, fast) = s_delays[i];
            Assert.True(frames == near.Fired[i], $"{seconds} s passed after {near.Fired[i]} frames at the start of a run, not {frames}");
            Assert.True(frames == far.Fired[i], $"{seconds} s passed after {far.Fired[i]} frames far into a run, not {frames}");
            Assert.True(fast == near.FiredFast[i], $"{seconds} s at double speed passed after {near.FiredFast[i]} frames at the start of a run, not {fast}");
            Assert.True(fast == far.FiredFast[i], $"{seconds} s at double speed passed after {far.FiredFast[i]} frames far into a run, not {fast}");
        }
        Assert.Equal(30, near.DestroyedAfter);
        Assert.Equal(30, far.DestroyedAfter);
        // Five physics steps of 0.02 s for every six frames, on the same frames wherever the run is.
        Assert.Equal(500, near.PhysicsSteps.Take(600).Sum());
        Assert.Equal(near.PhysicsSteps, far.PhysicsSteps);
    }

    private sealed record Timing(int[] Fired, int[] FiredFast, int DestroyedAfter, List<int> PhysicsSteps);

    /// <summary>
    /// After <paramref name="framesBefore"/> frames of an empty world, starts every delay at once
    /// and counts the frames until each has passed: 600 frames at time scale 1, then again for
    /// 300 frames at time scale 2. Also destroys an object after half a second.
    /// </summary>
    private static Timing Timings(int framesBefore)
    {
        using var world = new World();
        for (int i = 0; i < framesBefore; i++) world.Step(FRAME);

        var watcher = world.CreateObject("Watcher").AddComponent<Watcher>();
        watcher.Begin(world.Clock.Time);
        var doomed = world.CreateObject("Doomed");
        world.Destroy(doomed, 0.5f);
        int destroyedAfter = 0;
        for (int frame = 1; frame <= 600; frame++)
        {
            world.Step(FRAME);
            if (destroyedAfter == 0 && doomed.IsDestroyed) destroyedAfter = frame;
        }
        var fired = (int[])watcher.Fired.Clone();

        world.Clock.TimeScale = 2f;
        watcher.Begin(world.Clock.Time);
        for (int frame = 1; frame <= 300; frame++) world.Step(FRAME);
        return new Timing(fired, watcher.Fired, destroyedAfter, watcher.PhysicsSteps);
    }

    /// <summary>Notes the frame on which each delay has passed since <see cref="Begin"/>, and the physics steps of every frame.</summary>
    private sealed class Watcher : Component
    {
        private double _start;
        private int _frames, _steps;
        public int[] Fired = Array.Empty<int>();
        public readonly List<int> PhysicsSteps = new();

        public void Begin(double start)
        {
            _start = start;
            _frames = 0;
            Fired = new int[s_delays.Length];
        }

        protected internal override void EachPhysicsStep() => _steps++;

        protected internal override void EachFrame()
        {
            _frames++;
            for (int i = 0; i < s_delays.Length; i++)
                if (Fired[i] == 0 && Clock.HasPassed(_start, s_delays[i].Seconds)) Fired[i] = _frames;
            PhysicsSteps.Add(_steps);
            _steps = 0;
        }
    }
}
