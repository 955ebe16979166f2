namespace Ostrel.Engine.Tests.Core;

public class ClockTests
{
    [Fact]
    public void A_long_run_of_equal_steps_keeps_time_as_frames_times_step()
    {
        using var world = new World();
        const float STEP = 1f / 60f;
        const int FRAMES = 1_000_000; // a float sum is more than a second off by now
        for (int i = 0; i < FRAMES; i++) world.Step(STEP);

        Assert.Equal(FRAMES * (double)STEP, world.Clock.UnscaledTimeAsDouble);
        Assert.Equal(FRAMES * (double)STEP, world.Clock.TimeAsDouble, 1e-6);
    }

    [Fact]
    public void Uneven_steps_and_a_time_scale_add_up_in_full_precision()
    {
        using var world = new World();
        world.Step(0.3125f); // under the largest step one frame may feed
        world.Step(0.25f);
        world.Clock.TimeScale = 0.5f;
        world.Step(0.25f);

        Assert.Equal(0.8125, world.Clock.UnscaledTimeAsDouble);
        Assert.Equal(0.6875, world.Clock.TimeAsDouble);
    }
}
