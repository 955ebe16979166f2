/*
 * Checks when the timer components fire, pause, restart or destroy their object, by stepping a
 * world frame by frame and noting the game time or frame of each firing. Most tests use NewWorld
 * and RunFor, whose frame lengths are powers of two, so that times add up without rounding error.
 * RandomTimer also runs one frame before handing over its timer, so those tests measure from the
 * clock time read afterwards. The last test uses 1/60 s frames instead, where float sums are
 * inexact.
 */
using Ostrel.Engine;

namespace Ostrel.Game.Tests.Events;

/// <summary>Timers on the game clock: every frame here is 1/16 s of real time at time scale 2, so 1/8 s of game time.</summary>
public class TimerTests
{
    private const float REAL_FRAME = 1f / 16f;
    private const float GAME_FRAME = 0.125f;

    private static World NewWorld()
    {
        var world = new World(seed: 3);
        world.Log.ToConsole = false;
        world.Clock.TimeScale = 2f;
        return world;
    }

    /// <summary>
    /// Takes game time but steps in real time, as the clock applies the scale: 12 s become 96
    /// frames. Use multiples of 0.125 s, since other lengths are rounded to whole frames.
    /// </summary>
    private static void RunFor(World world, float gameSeconds)
    {
        int frames = (int)MathF.Round(gameSeconds / GAME_FRAME);
        for (int i = 0; i < frames; i++) world.Step(REAL_FRAME);
    }

    /// <summary>
    /// The timer comes back idle and needs StartRunning. Firings hold absolute clock times, so
    /// subtract a start time read after this call.
    /// </summary>
    private static (RandomTimedEvent Timer, List<float> Firings) RandomTimer(World world, float min, float max, int repeat, bool onStart = false)
    {
        var timer = world.CreateObject("Timer").AddComponent<RandomTimedEvent>();
        timer.minTime = min;
        timer.maxTime = max;
        timer.repeatCount = repeat;
        timer.invokeOnStart = onStart;
        var firings = new List<float>();
        timer.eventToInvoke.AddListener(() => firings.Add((float)world.Clock.Time));
        world.Step(REAL_FRAME);   // the first frame: created and started, not yet running
        return (timer, firings);
    }

    /// <summary>
    /// Equal bounds make the drawn interval certain. The firing at offset 0 comes on top of the
    /// three repeats and does not use one up.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { 2f, 4f, 6f })]
    [InlineData(true, new[] { 0f, 2f, 4f, 6f })]
    public void A_random_timer_with_equal_bounds_fires_its_repeats_at_the_interval(bool onStart, float[] expected)
    {
        using var world = NewWorld();
        var (timer, firings) = RandomTimer(world, 2f, 2f, 3, onStart);
        float start = (float)world.Clock.Time;
        timer.StartRunning();
        // Twice the 6 s needed, so that a fourth timed firing would be caught.
        RunFor(world, 12f);

        Assert.Equal(expected.Length, firings.Count);
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], firings[i] - start, 3);
        Assert.True(timer.currentTime <= 0f);
    }

    /// <summary>
    /// Counts 0 and 1 both give one firing, because the timer fires before it finds no repeats
    /// left; a negative count goes on without end.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(4, 4)]
    [InlineData(-1, 10)]   // without end: every 2 s of the 20
    public void The_repeat_count_sets_how_many_timed_firings_follow_a_start(int repeatCount, int firings)
    {
        using var world = NewWorld();
        var (timer, fired) = RandomTimer(world, 2f, 2f, repeatCount);
        timer.StartRunning();
        RunFor(world, 20f);
        Assert.Equal(firings, fired.Count);
    }

    [Fact]
    public void Restarting_after_the_repeats_are_used_up_fires_once_more()
    {
        using var world = NewWorld();
        var (timer, fired) = RandomTimer(world, 1f, 1f, 2);
        timer.StartRunning();
        RunFor(world, 5f);
        Assert.Equal(2, fired.Count);
        timer.StartRunning();
        RunFor(world, 5f);
        Assert.Equal(3, fired.Count);
        // The timer uses up its own public repeatCount. After two firings nothing is left, so the
        // restart behaves like a start with count 0 and fires once.
        Assert.Equal(0, timer.repeatCount);
    }

    [Fact]
    public void Zero_intervals_leave_the_timer_idle_after_its_start_firing()
    {
        using var world = NewWorld();
        // Endless repeats with no interval could fire on each of the 24 frames; the timer must
        // stay idle instead.
        var (timer, fired) = RandomTimer(world, 0f, 0f, -1, onStart: true);
        timer.StartRunning();
        RunFor(world, 3f);
        Assert.Single(fired);
    }

    [Fact]
    public void A_long_frame_fires_in_that_frame_and_the_excess_is_not_carried_on()
    {
        using var world = NewWorld();
        var (timer, fired) = RandomTimer(world, 1f, 1f, -1);
        float start = (float)world.Clock.Time;
        timer.StartRunning();
        for (int i = 0; i < 8; i++) world.Step(0.15f);   // 0.3 s of game time each
        // Four frames reach 1.2 s, the first time past 1 s. The extra 0.2 s is dropped, so the
        // next firing is at 2.4 s; carrying it on would give 2.1 s.
        Assert.Equal(new[] { 1.2f, 2.4f }, fired.Select(t => MathF.Round(t - start, 3)).ToArray());
    }

    [Fact]
    public void Random_intervals_lie_between_the_bounds_whichever_way_round_they_are()
    {
        using var world = NewWorld();
        var (timer, fired) = RandomTimer(world, 3f, 1f, -1);
        float start = (float)world.Clock.Time;
        timer.StartRunning();
        RunFor(world, 60f);
        // Prepending the start makes the wait before the first firing count as a gap too.
        var gaps = fired.Prepend(start).Zip(fired, (a, b) => b - a).ToList();
        Assert.True(gaps.Count >= 20, $"{gaps.Count} firings");
        // A firing waits for the frame that reaches its time, so a gap may exceed 3 s by up to one
        // frame. The lower bound only allows for float error.
        Assert.All(gaps, g => Assert.InRange(g, 1f - 1e-4f, 3f + GAME_FRAME));
        Assert.True(gaps.Max() - gaps.Min() > 1f, "the intervals are drawn, not fixed");
    }

    [Fact]
    public void A_timed_event_fires_once_its_time_after_the_last_enabling()
    {
        using var world = NewWorld();
        var obj = world.CreateObject("Timed");
        // Inactive while being set up, so the countdown first begins with its time and listener in
        // place.
        obj.SetActive(false);
        var timed = obj.AddComponent<TimedEvent>();
        timed.timeUntilDeactivate = 1.5f;
        var fired = new List<float>();
        timed.eventToInvoke.AddListener(() => fired.Add((float)world.Clock.Time));

        obj.SetActive(true);
        RunFor(world, 1f);
        obj.SetActive(false);
        RunFor(world, 3f);
        Assert.Empty(fired);
        float enabledAt = (float)world.Clock.Time;
        // 1 s of the 1.5 s had run before the disabling. Firing a full 1.5 s from here shows that
        // enabling starts the count afresh; a resumed count would end after 0.5 s.
        obj.SetActive(true);
        RunFor(world, 5f);

        Assert.Single(fired);
        Assert.Equal(1.5f, fired[0] - enabledAt, 3);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(-1f, 0f)]
    [InlineData(1f, 1f)]
    public void A_delayed_event_fires_exactly_once(float delay, float expectedAt)
    {
        using var world = NewWorld();
        var d = world.CreateObject("Delay").AddComponent<DoEventAfterDelay>();
        // Set before the first step, which is early enough for the component to use it. Zero and
        // negative delays both fire at game time 0.
        d.delay = delay;
        var fired = new List<float>();
        d.todo.AddListener(() => fired.Add((float)world.Clock.Time));
        RunFor(world, 4f);
        Assert.Single(fired);
        Assert.Equal(expectedAt, fired[0], 3);   // game time of the firing: before the first frame, or the frame reaching 1 s
    }

    [Fact]
    public void Disabling_a_delayed_event_pauses_its_countdown()
    {
        using var world = NewWorld();
        var d = world.CreateObject("Delay").AddComponent<DoEventAfterDelay>();
        d.delay = 1f;
        int fired = 0;
        d.todo.AddListener(() => fired++);
        RunFor(world, 0.5f);
        d.Enabled = false;
        RunFor(world, 2f);
        d.Enabled = true;
        // 0.5 s + 0.375 s = 0.875 s of enabled time, one frame short of the delay. The 2 s spent
        // disabled do not count, and unlike TimedEvent the count resumes where it stopped.
        RunFor(world, 0.375f);
        Assert.Equal(0, fired);
        RunFor(world, 0.25f);
        Assert.Equal(1, fired);
        RunFor(world, 3f);
        Assert.Equal(1, fired);
    }

    [Fact]
    public void A_self_destructor_removes_its_object_once_its_lifetime_has_passed()
    {
        using var world = NewWorld();
        var obj = world.CreateObject("Spark");
        var child = world.CreateObject("Glow", obj.Transform);
        // The lifetime is left at its default, so this test also depends on that value.
        obj.AddComponent<SelfDestructor>();
        RunFor(world, 0.375f);
        Assert.False(obj.IsDestroyed);
        world.Step(REAL_FRAME);   // 0.5 s of frame steps
        Assert.True(obj.IsDestroyed);
        Assert.True(child.IsDestroyed);
    }
    [Theory]
    // A float sum of 1/60 s steps falls short of whole seconds and ran a frame long at 1 s, 1.5 s and 0.8 s.
    [InlineData("timed", 1f, 60)]
    [InlineData("timed", 1.5f, 90)]
    [InlineData("random", 0.8f, 48)]
    [InlineData("delay", 1f, 60)]
    [InlineData("lifetime", 3f, 180)]
    [InlineData("lifetime", 0.3f, 18)]
    public void A_countdown_ends_on_the_frame_its_time_is_up(string kind, float seconds, int frames)
    {
        using var world = new World(seed: 3);
        world.Log.ToConsole = false;
        var obj = world.CreateObject("Timer");
        obj.SetActive(false); // the timed event starts its count when enabled, once its time is set
        // Frames are numbered from 1, so firedOn = 0 means not fired yet. The listeners run inside
        // Step and therefore see the number of the current frame.
        int firedOn = 0, frame = 0;
        switch (kind)
        {
            case "timed":
                var timed = obj.AddComponent<TimedEvent>();
                timed.timeUntilDeactivate = seconds;
                timed.eventToInvoke.AddListener(() => firedOn = frame);
                break;
            case "random":
                var random = obj.AddComponent<RandomTimedEvent>();
                random.minTime = random.maxTime = seconds;
                random.eventToInvoke.AddListener(() => firedOn = frame);
                break;
            case "delay":
                var delay = obj.AddComponent<DoEventAfterDelay>();
                delay.delay = seconds;
                delay.todo.AddListener(() => firedOn = frame);
                break;
            default:
                obj.AddComponent<SelfDestructor>().lifetime = seconds;
                break;
        }
        obj.SetActive(true);
        // Only the random timer waits for a call to start; for the other kinds GetComponent gives
        // null and nothing happens.
        obj.GetComponent<RandomTimedEvent>()?.StartRunning();
        // The cap of twice the expected frames ends the loop when a countdown never does, and the
        // assertion then fails.
        while (firedOn == 0 && !obj.IsDestroyed && frame < 2 * frames)
        {
            frame++;
            world.Step(1f / 60f);
        }
        // A self-destructor has no listener to record a frame, so the frame at which its object
        // was destroyed and the loop stopped is used instead.
        Assert.Equal(frames, kind == "lifetime" ? frame : firedOn);
    }
}
