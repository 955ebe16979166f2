/*
 * Steps a world after a vibration request and checks the camera shake that takes the place of a
 * motor, then the plain counter that a new world has when no device is given.
 */
namespace Ostrel.Engine.Tests.Input;

public class ShakeVibrationTests
{
    [Fact]
    public void A_vibration_without_a_motor_is_a_short_small_shake_the_player_can_switch_off()
    {
        using var world = new World();
        var device = new ShakeVibration(world.CameraShake);
        world.Vibration = device;

        world.Vibration.Vibrate();
        world.Step(0.02f);
        Assert.Equal(1, device.Count);
        Assert.InRange(world.CameraShake.Strength, 0.001f, ShakeVibration.AMPLITUDE);
        for (int i = 0; i < 10; i++) world.Step(0.02f);   // 0.22 s: over
        Assert.Equal(0f, world.CameraShake.Strength);

        // Switching the shake off stops the movement and not the request: Count still goes to 2
        // while Offset stays zero.
        world.CameraShake.enabled = false;
        world.Vibration.Vibrate();
        world.Step(0.02f);
        Assert.Equal(2, device.Count);
        Assert.Equal(Vec2.Zero, world.CameraShake.Offset);
    }

    [Fact]
    public void A_world_without_a_window_counts_its_vibrations()
    {
        using var world = new World();
        var counter = Assert.IsType<VibrationCounter>(world.Vibration);
        world.Vibration.Vibrate();
        world.Vibration.Vibrate();
        Assert.Equal(2, counter.Count);
        Assert.Equal(0f, world.CameraShake.Strength);
    }
}
