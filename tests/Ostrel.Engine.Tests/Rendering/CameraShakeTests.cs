/*
 * Requests camera shakes on a fresh World and steps it at 60 frames a second to check how offset
 * and strength behave. Largest drives the stepping and returns the peak offset, so a call to it
 * also moves time on, even where its result is dropped. The cases cover the amplitude limit,
 * overlapping requests, the player's switch, a stopped clock and unusable arguments.
 */
namespace Ostrel.Engine.Tests.Rendering;

public class CameraShakeTests
{
    private const float FRAME = 1f / 60f;

    /// <summary>The largest offset seen over <paramref name="frames"/> frames.</summary>
    private static float Largest(World world, int frames)
    {
        float most = 0f;
        for (int i = 0; i < frames; i++)
        {
            // The step comes before the reading, so an offset left from before the call is not
            // counted.
            world.Step(FRAME);
            most = MathF.Max(most, world.CameraShake.Offset.Length);
        }
        return most;
    }

    [Fact]
    public void A_shake_moves_the_camera_within_its_amplitude_and_then_stops()
    {
        using var world = new World();
        world.Step(FRAME);
        world.CameraShake.Request(0.2f, 0.5f);
        // 25 frames are about 0.42 s of the 0.5 s shake; the 10 after them bring it to about 0.58
        // s, past the end.
        float during = Largest(world, 25);
        Assert.InRange(during, 0.02f, 0.2f * 1.001f);
        Largest(world, 10);
        Assert.Equal(Vec2.Zero, world.CameraShake.Offset);
        Assert.Equal(0f, world.CameraShake.Strength);
    }

    [Fact]
    public void A_weaker_request_does_not_cut_a_stronger_shake_short()
    {
        using var world = new World();
        world.CameraShake.Request(0.3f, 1f);
        world.Step(FRAME);
        // Alone, this request would end after 3 frames, while strength is read 10 frames later.
        world.CameraShake.Request(0.01f, 0.05f);
        Largest(world, 10);
        Assert.True(world.CameraShake.Strength > 0.1f, $"strength {world.CameraShake.Strength}");
    }

    [Fact]
    public void Switched_off_by_the_player_nothing_moves_and_on_a_paused_clock_it_still_runs_out()
    {
        using var world = new World();
        world.Clock.TimeScale = 0f;
        world.CameraShake.enabled = false;
        world.CameraShake.Request(0.2f, 0.3f);
        world.Step(FRAME);
        Assert.True(world.CameraShake.Strength > 0f);
        Assert.Equal(0f, Largest(world, 5));
        world.CameraShake.enabled = true;
        // With the 6 frames already stepped this makes 0.6 s, twice the requested duration,
        // although scaled time stands still.
        Largest(world, 30);
        Assert.Equal(0f, world.CameraShake.Strength);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.2f, 0f)]
    [InlineData(-1f, 1f)]
    [InlineData(float.NaN, 1f)]
    [InlineData(0.2f, float.PositiveInfinity)]
    public void A_request_without_a_sound_size_and_time_is_ignored(float amplitude, float duration)
    {
        using var world = new World();
        world.CameraShake.Request(amplitude, duration);
        world.Step(FRAME);
        Assert.Equal(Vec2.Zero, world.CameraShake.Offset);
    }
}
