using System.Globalization;
using Raylib_cs;

namespace Ostrel.Desktop.Drawing;

/// <summary>
/// The frames per second in a corner of the window, in any build, shown and hidden with F3. The
/// figure is the frames of the last half second, rewritten twice a second so it can be read.
/// </summary>
internal sealed class FrameRateLabel
{
    private const float REFRESH_SECONDS = 0.5f;

    private float _elapsed;
    private int _frames;
    private string _text = "";

    public bool Visible { get; set; }

    public void Toggle() => Visible = !Visible;

    // One string per whole rate, made the first time it is shown: a shown rate allocates nothing after.
    private static readonly string?[] s_texts = new string?[1000];

    /// <summary>Counts a frame of <paramref name="seconds"/> real time.</summary>
    public void Count(float seconds)
    {
        if (!Visible) return;
        _elapsed += seconds;
        _frames++;
        if (_elapsed < REFRESH_SECONDS) return;
        _text = Format(_frames / _elapsed);
        _elapsed = 0f;
        _frames = 0;
    }

    /// <summary>What the label reads for a rate of <paramref name="framesPerSecond"/>.</summary>
    public static string Format(float framesPerSecond)
    {
        int rate = (int)Math.Clamp(MathF.Round(framesPerSecond), 0f, s_texts.Length - 1);
        return s_texts[rate] ??= rate.ToString(CultureInfo.InvariantCulture) + " fps";
    }

    public void Draw()
    {
        if (!Visible || _text.Length == 0) return;
        int size = Math.Max(14, Raylib.GetRenderHeight() / 40);
        int width = Raylib.MeasureText(_text, size);
        int x = 8, y = Raylib.GetRenderHeight() - size - 8;
        Raylib.DrawRectangle(x - 4, y - 3, width + 8, size + 6, new Raylib_cs.Color(0, 0, 0, 160));
        Raylib.DrawText(_text, x, y, size, new Raylib_cs.Color(120, 255, 140, 255));
    }
}
