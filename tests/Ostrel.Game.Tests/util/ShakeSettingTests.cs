/*
 * Checks that the shake switch governs the view, its label and the stored setting. Start builds
 * one run of the game on a given data directory, with vibrations turned into camera shake. The
 * test makes two runs on the same directory, one after the other, so that the second can know the
 * choice only from what the first stored there.
 */
using Ostrel.Engine;

namespace Ostrel.Game.Tests.Util;

public class ShakeSettingTests
{
    private static (World World, MainScene Scene, ShakeSwitchLabel Label) Start(string dataDirectory)
    {
        var world = new World { DataDirectory = dataDirectory };
        world.Log.ToConsole = false;
        world.Vibration = new ShakeVibration(world.CameraShake);
        var holder = world.CreateObject("GameData");
        holder.AddComponent<GameData>();
        holder.AddComponent<GameSettings>();
        world.CreateObject("Vibration").AddComponent<VibrationManager>();
        var scene = world.CreateObject("MainScene").AddComponent<MainScene>();
        var caption = world.CreateObject("Caption");
        caption.AddComponent<UiLabel>();
        var label = caption.AddComponent<ShakeSwitchLabel>();
        world.Step(0.02f);
        return (world, scene, label);
    }

    [Fact]
    public void Switching_the_shake_off_keeps_the_view_still_for_vibrations_and_is_kept_across_runs()
    {
        using var dir = new TempDirectory();
        var (first, scene, label) = Start(dir.Path);
        using (first)
        {
            Assert.Equal("Shake: on", label.label!.text);
            scene.ToggleShake();
            // The label is read after a step that follows the toggle.
            first.Step(0.02f);
            Assert.Equal("Shake: off", label.label.text);
            first.CreateObject("Hit").AddComponent<Vibration>().DoVibrate();
            first.Step(0.02f);
            // The device still receives the request; only the view stays still, so the switch acts
            // on the shake and not on the vibration.
            Assert.Equal(1, ((ShakeVibration)first.Vibration).Count);
            Assert.Equal(Vec2.Zero, first.CameraShake.Offset);
        }

        var (second, again, label2) = Start(dir.Path);
        using (second)
        {
            Assert.False(second.CameraShake.enabled);
            Assert.Equal("Shake: off", label2.label!.text);
            // Switching on again shows that the stored choice does not block the shake for good.
            again.ToggleShake();
            second.CreateObject("Hit").AddComponent<Vibration>().DoVibrate();
            second.Step(0.02f);
            Assert.NotEqual(Vec2.Zero, second.CameraShake.Offset);
        }
    }
}
