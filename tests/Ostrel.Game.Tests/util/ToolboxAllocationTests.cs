/*
 * Holds twenty toolbox objects, a held stick and a vibration to zero managed bytes while they run.
 * One world is built and warmed up, then stepped on inside Allocations.SteadyBytes, which keeps
 * the least of its attempts. The last asserts show that the work really ran, since idle components
 * would allocate nothing either.
 */
using Ostrel.Engine;
using Ostrel.GuardSquad;

namespace Ostrel.Game.Tests.Util;

public class ToolboxAllocationTests
{
    [Fact]
    public void Timers_pulses_bands_fades_counters_and_a_held_stick_allocate_nothing_once_running()
    {
        using var world = new World();
        world.Log.ToConsole = false;
        var canvas = world.CreateObject("Canvas");
        canvas.AddComponent<UiCanvas>();
        int events = 0;
        var bands = new List<RubberBandFloatChange>();
        var faders = new List<GraphicFader>();
        for (int i = 0; i < 20; i++)
        {
            var o = world.CreateObject("o" + i, canvas.Transform);
            o.AddComponent<UiRect>();
            o.AddComponent<UiImage>();
            var timer = o.AddComponent<RandomTimedEvent>();
            timer.minTime = 0.05f;
            timer.maxTime = 0.2f;
            timer.repeatCount = -1;
            // The delegates are made here, before the measure, and only raise a counter, so the
            // listeners add no bytes of their own.
            timer.eventToInvoke.AddListener(() => events++);
            timer.StartRunning();
            o.AddComponent<ScalePulser>().period = 0.3f + i * 0.01f;
            var band = o.AddComponent<RubberBandFloatChange>();
            band.setter.AddListener(_ => events++);
            bands.Add(band);
            faders.Add(o.AddComponent<GraphicFader>());
            o.AddComponent<MultiScaleLateUpdate>();
        }
        var stickObj = world.CreateObject("Stick");
        var receiver = stickObj.AddComponent<InputReceiver>();
        var stick = stickObj.AddComponent<VirtualAnalogStick>();
        var analog = stickObj.AddComponent<AnalogInputReceiver>();
        stick.OnAnalogInput.AddListener(analog.OnAnalogInput);
        world.CreateObject("Vibration").AddComponent<VibrationManager>();
        var vibration = world.CreateObject("Hit").AddComponent<Vibration>();

        void Frame(int i)
        {
            // Frames 0, 20, 40 and 60 give targets 0, 2, 1 and 0: each differs from the one
            // before, so the bands always have somewhere to go.
            if (i % 20 == 0) foreach (var b in bands) b.SetTarget(i % 3);
            if (i % 50 == 0) foreach (var f in faders) f.DoFadeIn();
            receiver.OnDrag(new Vec2(i % 5 - 2, 1));
            vibration.DoVibrate();
            world.Step(1f / 60f);
        }
        receiver.OnPointerDown(Vec2.Zero);
        // Two seconds of frames outside the measure use up first-time allocations; the pointer is
        // never released, so the stick stays held throughout.
        for (int i = 0; i < 120; i++) Frame(i);

        long allocated = Allocations.SteadyBytes(() =>
        {
            // Each attempt counts from 0 again; 600 is a multiple of 20, 50, 3 and 5, so Frame's
            // patterns carry on unbroken.
            for (int i = 0; i < 600; i++) Frame(i);
        });
        Assert.Equal(0, allocated);
        Assert.True(events > 100);
        Assert.True(analog.normalizedMag > 0f);
    }
}
