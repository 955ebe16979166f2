using System.Globalization;
using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Ostrel.Desktop.Drawing;

/// <summary>
/// What a window replay shows over the game: a strip at the top saying it is a replay, with the
/// frame, the recording's length, the speed and the step keys; and, once the recording has been
/// played to its end, a "Replay finished" panel with the outcome of its checks, which Escape
/// closes. The strip is formatted into fixed buffers, so drawing it allocates nothing.
/// </summary>
internal sealed class ReplayViewer
{
    private const float SIZE = 15f, STRIP = 26f, TITLE_SIZE = 26f, TEXT_SIZE = 17f, PADDING = 16f;
    private static readonly Raylib_cs.Color StripColor = new(20, 40, 90, 190);
    private static readonly Raylib_cs.Color Backdrop = new(16, 22, 38, 245);
    private static readonly Raylib_cs.Color Border = new(110, 160, 255, 255);
    private static readonly Raylib_cs.Color TextColor = new(240, 240, 250, 255);
    private static readonly Raylib_cs.Color GoodColor = new(140, 230, 150, 255);
    private static readonly Raylib_cs.Color BadColor = new(255, 120, 100, 255);

    private readonly int _length;
    private readonly char[] _chars = new char[120];
    private readonly byte[] _bytes = new byte[121];
    private int _shownFrame = -1;
    private double _shownSpeed;
    private bool _shownPaused;
    private string[]? _outcome;
    private bool _passed;

    /// <param name="length">The frames the recording lasts.</param>
    public ReplayViewer(int length) { _length = length; }

    /// <summary>The recording has been played to its end and its checks made.</summary>
    public bool Finished => _outcome != null;

    /// <summary>Shows the finished panel: <paramref name="passed"/> says whether every check held, <paramref name="lines"/> what was checked.</summary>
    public void Finish(bool passed, params string[] lines)
    {
        _passed = passed;
        _outcome = lines;
    }

    public unsafe void Draw(int frame, FrameStepper stepper)
    {
        if (frame != _shownFrame || stepper.Speed != _shownSpeed || stepper.Paused != _shownPaused) Format(frame, stepper);
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        Raylib.DrawRectangle(0, h - (int)STRIP, w, (int)STRIP, StripColor);
        fixed (byte* text = _bytes)
            Raylib.DrawTextEx(GameFont.Regular, (sbyte*)text, new Vector2(8f, h - STRIP + (STRIP - SIZE) * 0.5f), SIZE, SIZE * GameFont.SpacingPerPixel, TextColor);
        if (_outcome != null) DrawPanel(w, h);
    }

    private void DrawPanel(int w, int h)
    {
        float height = PADDING * 2 + TITLE_SIZE + 12f + (_outcome!.Length + 1) * TEXT_SIZE * 1.4f;
        var area = new Rectangle(20f, (h - height) * 0.4f, w - 40f, height);
        Raylib.DrawRectangleRounded(area, 0.05f, 8, Backdrop);
        Raylib.DrawRectangleRoundedLinesEx(area, 0.05f, 8, 2f, Border);
        float x = area.X + PADDING, y = area.Y + PADDING;
        Raylib.DrawTextEx(GameFont.Bold, "Replay finished", new Vector2(x, y), TITLE_SIZE, 0f, _passed ? GoodColor : BadColor);
        y += TITLE_SIZE + 12f;
        foreach (string line in _outcome)
        {
            Raylib.DrawTextEx(GameFont.Regular, line, new Vector2(x, y), TEXT_SIZE, 0f, TextColor);
            y += TEXT_SIZE * 1.4f;
        }
        Raylib.DrawTextEx(GameFont.Regular, "Escape quits", new Vector2(x, y), TEXT_SIZE, 0f, TextColor);
    }

    private void Format(int frame, FrameStepper stepper)
    {
        _shownFrame = frame;
        _shownSpeed = stepper.Speed;
        _shownPaused = stepper.Paused;
        var span = _chars.AsSpan();
        int n = 0;
        Append(span, ref n, "Replay  frame ");
        frame.TryFormat(span[n..], out int k, default, CultureInfo.InvariantCulture);
        n += k;
        Append(span, ref n, " of ");
        _length.TryFormat(span[n..], out k, default, CultureInfo.InvariantCulture);
        n += k;
        Append(span, ref n, stepper.Paused ? "  paused" : stepper.Speed == 0.5 ? "  x1/2" : stepper.Speed == 1 ? "  x1" : stepper.Speed == 2 ? "  x2" : "  x4");
        Append(span, ref n, "   F5 pause  F6 step  F7/F8 speed");
        int bytes = Encoding.ASCII.GetBytes(span[..n], _bytes);
        _bytes[bytes] = 0;
    }

    private static void Append(Span<char> span, ref int n, string s)
    {
        int count = Math.Min(s.Length, span.Length - n);
        s.AsSpan(0, count).CopyTo(span[n..]);
        n += count;
    }
}
