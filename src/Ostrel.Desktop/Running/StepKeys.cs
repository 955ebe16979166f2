using Ostrel.Desktop.Input;
using Ostrel.Engine;

namespace Ostrel.Desktop;

/// <summary>
/// The keys that hold, step and speed up the game through the window's <see cref="FrameStepper"/>:
/// F5 pauses and resumes, F6 steps one frame while paused, F7 and F8 run slower and faster
/// (1/2, 1, 2, 4 times). They serve the development build and every replay.
/// </summary>
internal static class StepKeys
{
    public const Key PAUSE = Key.F5, STEP = Key.F6, SLOWER = Key.F7, FASTER = Key.F8;

    public static void Apply(DeviceFeeder feeder, FrameStepper stepper)
    {
        if (feeder.KeyPressed(PAUSE)) stepper.TogglePause();
        if (feeder.KeyPressed(STEP)) stepper.StepOnce();
        if (feeder.KeyPressed(SLOWER)) stepper.Slower();
        if (feeder.KeyPressed(FASTER)) stepper.Faster();
    }
}
