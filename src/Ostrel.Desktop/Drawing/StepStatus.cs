using System.Numerics;
using Raylib_cs;

namespace Ostrel.Desktop.Drawing;

/// <summary>
/// A strip at the foot of the screen while the step keys have held the game or changed its
/// speed, saying so and which keys go on. Its texts are made once, so drawing allocates nothing.
/// </summary>
internal sealed class StepStatus
{
    private const float SIZE = 15f, HEIGHT = 26f;
    private static readonly Raylib_cs.Color Backdrop = new(0, 0, 0, 150);
    private static readonly Raylib_cs.Color TextColor = new(240, 236, 232, 255);
    private const string PAUSED = "Paused   F5 resume   F6 next frame";
    private static readonly string[] s_speeds = Array.ConvertAll(FrameStepper.SPEEDS, SpeedText);

    public void Draw(FrameStepper stepper)
    {
        string? text = stepper.Paused ? PAUSED : stepper.Speed != 1 ? s_speeds[Array.IndexOf(FrameStepper.SPEEDS, stepper.Speed)] : null;
        if (text == null) return;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        Raylib.DrawRectangle(0, h - (int)HEIGHT, w, (int)HEIGHT, Backdrop);
        Raylib.DrawTextEx(GameFont.Regular, text, new Vector2(8f, h - HEIGHT + (HEIGHT - SIZE) * 0.5f), SIZE, SIZE * GameFont.SpacingPerPixel, TextColor);
    }

    /// <summary>"Speed x2   F7 slower   F8 faster" and the like.</summary>
    public static string SpeedText(double speed) =>
        "Speed x" + (speed == 0.5 ? "1/2" : speed.ToString(System.Globalization.CultureInfo.InvariantCulture)) + "   F7 slower   F8 faster";
}
