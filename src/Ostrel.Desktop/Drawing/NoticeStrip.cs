using System.Numerics;
using Raylib_cs;

namespace Ostrel.Desktop.Drawing;

/// <summary>
/// Puts the problems the player should know of while play goes on (a save that could not be
/// written, a log the disk will not take) in a strip along the bottom of the window, newest
/// last. Lines are cut to the window's width again only when the notices or the width change.
/// </summary>
internal sealed class NoticeStrip
{
    private const float MARGIN = 10f, PADDING = 10f, TEXT_SIZE = 16f;
    private const int MAX_SHOWN = 3;

    private static readonly Raylib_cs.Color Backdrop = new(40, 22, 18, 235);
    private static readonly Raylib_cs.Color Border = new(230, 150, 60, 255);
    private static readonly Raylib_cs.Color TextColor = new(250, 236, 220, 255);

    private readonly List<string> _shown = new();
    private int _cutCount = -1, _cutWidth = -1;

    public void Draw(IReadOnlyList<string> notices)
    {
        if (notices.Count == 0) return;
        int screenWidth = Raylib.GetScreenWidth(), screenHeight = Raylib.GetScreenHeight();
        float inner = screenWidth - 2f * (MARGIN + PADDING);
        if (inner < 40f) return;
        if (notices.Count != _cutCount || screenWidth != _cutWidth) Cut(notices, inner, screenWidth);

        float line = TEXT_SIZE * 1.25f;
        float height = 2f * PADDING + line * _shown.Count;
        var area = new Rectangle(MARGIN, screenHeight - MARGIN - height, screenWidth - 2f * MARGIN, height);
        Raylib.DrawRectangleRounded(area, 0.1f, 6, Backdrop);
        Raylib.DrawRectangleRoundedLinesEx(area, 0.1f, 6, 2f, Border);
        float y = area.Y + PADDING;
        foreach (var text in _shown)
        {
            Raylib.DrawTextEx(GameFont.Regular, text, new Vector2(MARGIN + PADDING, MathF.Round(y)), TEXT_SIZE, 0f, TextColor);
            y += line;
        }
    }

    private void Cut(IReadOnlyList<string> notices, float width, int screenWidth)
    {
        _shown.Clear();
        _cutCount = notices.Count;
        _cutWidth = screenWidth;
        for (int i = Math.Max(0, notices.Count - MAX_SHOWN); i < notices.Count; i++) _shown.Add(Fit(notices[i], width));
    }

    /// <summary>The text, ended with "..." where it would run past the width.</summary>
    private static string Fit(string text, float width)
    {
        if (Raylib.MeasureTextEx(GameFont.Regular, text, TEXT_SIZE, 0f).X <= width) return text;
        int keep = text.Length;
        while (keep > 1 && Raylib.MeasureTextEx(GameFont.Regular, text[..keep] + "...", TEXT_SIZE, 0f).X > width) keep = keep * 9 / 10;
        return text[..keep] + "...";
    }
}
