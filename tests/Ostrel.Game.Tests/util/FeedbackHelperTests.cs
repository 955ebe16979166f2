/*
 * Checks small feedback components: image fades, slider texts and throttled vibrations. Faded and
 * Vibrating each build a world and step it once, so that the components have started before a test
 * asks anything of them. A test then calls a component, moves the clock on by hand and reads the
 * image, the label or the device's count. The worlds are handed over to the tests, which dispose
 * them.
 */
using Ostrel.Engine;

namespace Ostrel.Game.Tests.Util;

public class FeedbackHelperTests
{
    /// <summary>
    /// The fade time is set before the one step, so the fader starts with it. The image begins
    /// opaque, with three different colour channels, which lets a test see that a fade changes the
    /// alpha alone.
    /// </summary>
    private static (World World, UiImage Image, GraphicFader Fader) Faded(float fadeTime = 1.6f)
    {
        var world = new World();
        world.Log.ToConsole = false;
        var canvas = world.CreateObject("Canvas");
        canvas.AddComponent<UiCanvas>();
        var panel = world.CreateObject("Panel", canvas.Transform);
        panel.AddComponent<UiRect>();
        var image = panel.AddComponent<UiImage>();
        image.color = new Color(0.2f, 0.4f, 0.6f, 1f);
        var fader = panel.AddComponent<GraphicFader>();
        fader.fadeTime = fadeTime;
        world.Step(0.1f);
        return (world, image, fader);
    }

    [Fact]
    public void A_fade_in_rises_along_the_cubic_and_ends_exactly_opaque()
    {
        var (world, image, fader) = Faded();
        using var _ = world;
        world.Clock.TimeScale = 2f;
        fader.DoFadeIn();
        Assert.Equal(0f, image.color.a);
        for (int i = 0; i < 4; i++) world.Step(0.1f);   // 0.8 s of game time
        // Half of the 1.6 s has passed, so the alpha is 1 - (1 - 0.5)^3 = 0.875.
        Assert.Equal(0.875f, image.color.a, 3);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, image.color.a), image.color);
        // Nine steps at time scale 2 make 1.8 s, past the end: the time must be held at 1.6 and
        // the alpha at exactly 1, not at the overshoot.
        for (int i = 0; i < 5; i++) world.Step(0.1f);
        Assert.Equal(1f, image.color.a);
        Assert.False(fader.running);
        Assert.Equal(1.6f, fader.time);
    }

    [Fact]
    public void A_fade_out_ends_transparent_and_switches_its_object_off_and_a_fade_in_brings_it_back()
    {
        var (world, image, fader) = Faded();
        using var _ = world;
        fader.DoFadeOut();
        Assert.Equal(1f, image.color.a);
        world.Step(0.2f);
        // The fade out falls along the mirrored curve: 0.2 s of 1.6 s leaves (1 - 0.125)^3, about
        // 0.67.
        Assert.Equal(MathF.Pow(1f - 0.2f / 1.6f, 3), image.color.a, 3);
        for (int i = 0; i < 10; i++) world.Step(0.2f);
        Assert.Equal(0f, image.color.a);
        Assert.False(fader.SceneObject.ActiveSelf);

        // The object is inactive here, so the fade in has to switch it on itself before any frame
        // can move the fade. One step of 0.2 s then gives 1 - 0.67 = 0.33, just above the bound
        // checked below.
        fader.DoFadeIn();
        Assert.True(fader.SceneObject.ActiveSelf);
        Assert.Equal(0f, image.color.a);
        world.Step(0.2f);
        Assert.True(image.color.a > 0.3f);
    }

    [Fact]
    public void A_fade_started_during_another_restarts_from_its_own_start()
    {
        var (world, image, fader) = Faded();
        using var _ = world;
        fader.DoFadeIn();
        world.Step(0.2f);
        world.Step(0.2f);
        // After 0.4 s the alpha stands near 0.58, yet the fade out jumps to 1 instead of going on
        // from there.
        fader.DoFadeOut();
        Assert.Equal(1f, image.color.a);
        Assert.Equal(0f, fader.time);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void Without_a_fade_time_a_fade_completes_at_once(float fadeTime)
    {
        var (world, image, fader) = Faded(fadeTime);
        using var _ = world;
        // No step follows either call: with a zero or negative fade time the end state must be
        // there when the call returns.
        fader.DoFadeOut();
        Assert.Equal(0f, image.color.a);
        Assert.False(fader.SceneObject.ActiveSelf);
        fader.DoFadeIn();
        Assert.Equal(1f, image.color.a);
        Assert.False(fader.running);
    }

    /// <summary>
    /// The last case rounds: 0.75 through {0:0} gives 1.
    /// </summary>
    [Theory]
    [InlineData("{0}", 0.5f, "0.5")]
    [InlineData("{0:0.00} m", 0.25f, "0.25 m")]
    [InlineData("{0:0}%", 0.75f, "1%")]
    public void The_slider_text_shows_the_value_at_start_and_at_once_on_every_change(string format, float value, string expected)
    {
        using var world = new World();
        var obj = world.CreateObject("Slider");
        obj.AddComponent<UiRect>();
        var slider = obj.AddComponent<UiSlider>();
        slider.Value = value;
        var label = world.CreateObject("Text").AddComponent<UiLabel>();
        var setter = obj.AddComponent<UISliderTextSetter>();
        setter.textToSet = label;
        setter.format = format;
        world.Step(0.1f);
        Assert.Equal(expected, label.text);

        // No step lies between the change and the check, so the text must follow the slider's
        // change itself and not wait for a frame.
        slider.Value = 1f;
        Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, format, 1f), label.text);
    }

    /// <summary>
    /// The counter becomes the world's device before the manager exists. Steps of 0.25 s are exact
    /// in binary, so the quiet time counts down without rounding drift.
    /// </summary>
    private static (World World, VibrationManager Manager, VibrationCounter Device) Vibrating()
    {
        var world = new World();
        world.Log.ToConsole = false;
        var device = new VibrationCounter();
        world.Vibration = device;
        var manager = world.CreateObject("Vibration").AddComponent<VibrationManager>();
        world.Step(0.25f);
        return (world, manager, device);
    }

    [Fact]
    public void Vibrations_are_throttled_to_one_per_quiet_time()
    {
        var (world, manager, device) = Vibrating();
        using var _ = world;
        var vibration = world.CreateObject("Hit").AddComponent<Vibration>();
        vibration.DoVibrate();
        world.Step(0.25f);
        vibration.DoVibrate();
        world.Step(0.25f);
        world.Step(0.25f);
        vibration.DoVibrate();          // 0.75 s after the first: still quiet
        Assert.Equal(1, device.Count);
        world.Step(0.25f);              // the quiet time has counted down to 0
        vibration.DoVibrate();
        Assert.Equal(2, device.Count);
        Assert.Same(manager, VibrationManager.instance);
    }

    [Fact]
    public void A_vibration_on_start_asks_at_its_first_frame()
    {
        var (world, _, device) = Vibrating();
        using var __ = world;
        // The flag is set after AddComponent but before the first step, and is read only at the
        // start. The second object keeps the default and must add nothing to the count.
        world.CreateObject("Hit").AddComponent<Vibration>().doOnStart = true;
        world.CreateObject("Quiet").AddComponent<Vibration>();
        Assert.Equal(0, device.Count);
        world.Step(0.25f);
        Assert.Equal(1, device.Count);
    }

    [Fact]
    public void A_second_manager_destroys_its_own_object_and_survives_nothing()
    {
        var (world, manager, device) = Vibrating();
        using var _ = world;
        // The first request below sets currentTime to about 10 and the second falls into that
        // quiet time, which shows that the surviving manager still throttles by its own setting.
        manager.timeBetweenVibrations = 10f;
        world.ReloadSceneNow();   // the manager is kept across reloads
        var later = world.CreateObject("Vibration2");
        var second = later.AddComponent<VibrationManager>();
        world.Step(0.25f);
        Assert.True(later.IsDestroyed);
        Assert.False(manager.IsDestroyed);
        Assert.Same(manager, VibrationManager.instance);

        var v = world.CreateObject("Hit").AddComponent<Vibration>();
        v.DoVibrate();
        v.DoVibrate();
        Assert.Equal(1, device.Count);
        Assert.True(manager.currentTime > 9f);
    }

    [Fact]
    public void Without_a_manager_a_vibration_request_is_ignored()
    {
        using var world = new World();
        var device = new VibrationCounter();
        world.Vibration = device;
        var v = world.CreateObject("Hit").AddComponent<Vibration>();
        world.Step(0.1f);
        v.DoVibrate();
        Assert.Equal(0, device.Count);
    }
}
