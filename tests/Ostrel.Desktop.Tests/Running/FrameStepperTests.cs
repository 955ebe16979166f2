
/*
 * Checks how many game steps of a sixtieth of a second are due when a frame is drawn at a given
 * time. The tests pass made-up frame times in seconds to BeginFrame, which returns the number of
 * steps to run. Times must go forward within one stepper, because the count depends on the time
 * since the frame before. Speed, pause, single step and Resync change that count between frames.
 */
namespace Ostrel.Desktop.Tests.Running;

public class FrameStepperTests
{
    /// <summary>Runs frames <paramref name="frameSeconds"/> apart (each off by up to <paramref name="jitter"/> either way) for <paramref name="seconds"/>; the steps each frame ran.</summary>
    private static List<int> Frames(FrameStepper stepper, double frameSeconds, double seconds, double jitter = 0, int seed = 3)
    {
        // The fixed seed gives the same jitter on each run of the tests.
        var random = new Random(seed);
        var steps = new List<int>();
        // The small margin keeps rounding in the running sum from losing the last frame.
        for (double t = 0; t <= seconds + 1e-9; t += frameSeconds)
            steps.Add(stepper.BeginFrame(t + (random.NextDouble() * 2 - 1) * jitter));
        return steps;
    }

    [Theory]
    [InlineData(1.0 / 60)]
    [InlineData(1.0 / 30)]
    [InlineData(1.0 / 15)]
    [InlineData(1.0 / 144)]
    [InlineData(0.05)]
    public void The_game_runs_one_step_per_sixtieth_of_a_second_at_any_frame_rate(double frameSeconds)
    {
        var steps = Frames(new FrameStepper(), frameSeconds, 10);
        Assert.InRange(steps.Sum(), 599, 601);
    }

    [Fact]
    public void Frames_drawn_at_the_step_rate_run_one_step_each_even_when_each_is_a_little_early_or_late()
    {
        // Two frames, each up to 4 ms off, can differ from their true spacing by 8 ms. That is
        // still under half a step (8.33 ms), so the count stays at one.
        var steps = Frames(new FrameStepper(), 1.0 / 60, 5, jitter: 0.004);
        Assert.All(steps.Skip(1), n => Assert.Equal(1, n));
    }

    [Fact]
    public void A_long_frame_runs_at_most_the_cap_and_the_game_slows_down_reported_once()
    {
        var reports = new List<string>();
        // Two seconds late is 120 steps, of which 8 run. The second stall, at 5.0, is capped too
        // but adds no second report.
        var stepper = new FrameStepper(maxStepsPerFrame: 8) { ReportSlowdown = reports.Add };
        Frames(stepper, 1.0 / 60, 1);                       // past the warm-up
        Assert.Equal(8, stepper.BeginFrame(3.0));           // two seconds late: the rest is dropped
        Assert.Equal(1, stepper.BeginFrame(3.0 + 1.0 / 60)); // and play goes on from there, no catching up
        Assert.Equal(8, stepper.BeginFrame(5.0));
        Assert.Single(reports);
        Assert.Contains("slower than real time", reports[0]);
    }

    [Fact]
    public void At_four_times_speed_fifteen_frames_a_second_still_keep_pace()
    {
        var reports = new List<string>();
        var stepper = new FrameStepper(maxStepsPerFrame: 8) { ReportSlowdown = reports.Add };
        // The speed goes 1, 2, 4, and the third press leaves it at 4.
        for (int i = 0; i < 3; i++) stepper.Faster();
        var steps = Frames(stepper, 1.0 / 15, 4);
        // A fifteenth of a second is 4 steps, times 4 is 16. That is more than the 8 passed in, so
        // the limit must grow with the speed.
        Assert.All(steps.Skip(1), n => Assert.Equal(16, n));
        Assert.Empty(reports);
    }

    [Fact]
    public void A_stall_forgotten_by_resync_is_neither_made_up_nor_reported()
    {
        var reports = new List<string>();
        var stepper = new FrameStepper { ReportSlowdown = reports.Add };
        Frames(stepper, 1.0 / 60, 1);
        stepper.Resync(4.0);
        Assert.Equal(1, stepper.BeginFrame(4.0 + 1.0 / 60));
        Assert.Empty(reports);
    }

    [Fact]
    public void Paused_the_game_runs_no_step_but_one_per_step_key_and_resumes_without_catching_up()
    {
        var stepper = new FrameStepper();
        stepper.BeginFrame(0);
        stepper.TogglePause();
        Assert.Equal(0, stepper.BeginFrame(1));
        stepper.StepOnce();
        Assert.Equal(1, stepper.BeginFrame(1.5));
        Assert.Equal(0, stepper.BeginFrame(2));
        stepper.TogglePause();
        // The paused time up to 2 is not owed, so one sixtieth later a single step is due.
        Assert.Equal(1, stepper.BeginFrame(2 + 1.0 / 60));
    }

    [Fact]
    public void The_step_key_while_running_pauses()
    {
        var stepper = new FrameStepper();
        stepper.BeginFrame(0);
        stepper.StepOnce();
        Assert.True(stepper.Paused);
        Assert.Equal(0, stepper.BeginFrame(1));
    }

    [Theory]
    [InlineData(0, 0.5)]
    [InlineData(1, 1.0)]
    [InlineData(2, 2.0)]
    [InlineData(3, 4.0)]
    [InlineData(5, 4.0)]
    public void Faster_goes_through_the_speeds_and_runs_that_many_steps_per_real_sixtieth(int presses, double speed)
    {
        var stepper = new FrameStepper();
        // One press down from normal speed gives 0.5, the lowest row of the table.
        stepper.Slower();
        for (int i = 0; i < presses; i++) stepper.Faster();
        Assert.Equal(speed, stepper.Speed);
        var steps = Frames(stepper, 1.0 / 60, 4);
        // Four seconds hold 240 sixtieths, so speed 0.5 gives about 120 steps and speed 4 about
        // 960.
        Assert.InRange(steps.Sum(), 240 * speed - 1, 240 * speed + 1);
    }

    [Fact]
    public void Each_step_covers_the_next_sixtieth_of_real_time_up_to_half_a_step_before_the_frame()
    {
        var stepper = new FrameStepper();
        stepper.BeginFrame(0);
        Assert.Equal(4, stepper.BeginFrame(4.0 / 60));
        var ends = Enumerable.Range(0, 4).Select(_ => stepper.NextStep()).ToArray();
        // The four steps end at 0.5, 1.5, 2.5 and 3.5 sixtieths, the last one half a step before
        // the frame at 4.
        for (int i = 0; i < 4; i++) Assert.Equal((i + 0.5) / 60, ends[i], 9);
    }
}
