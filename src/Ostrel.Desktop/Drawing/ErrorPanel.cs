using System.Numerics;
using Ostrel.Engine;
using Raylib_cs;

namespace Ostrel.Desktop.Drawing;

/// <summary>
/// Puts the content errors that play went on past (a stage or scene that would not load) in
/// sight, over everything else, in every build: for each, the file and line, then the message.
/// The game goes on underneath; the panel stays until the program ends, since the fix is in the
/// file. Lines are wrapped again only when the errors or the window's width change. A live
/// reload's errors are shown the same way, with their own foot, until a clean save clears them.
/// </summary>
internal sealed class ErrorPanel
{
    private const float MARGIN = 14f, PADDING = 14f;
    private const float TITLE_SIZE = 24f, PLACE_SIZE = 17f, TEXT_SIZE = 16f, FOOT_SIZE = 14f;
    private const int MAX_LINES = 40;
    private const string TITLE = "Content error";
    private const string FOOT = "Fix the file and start the game again.";
    private const string LIVE_FOOT = "Fix the file: the game reloads when it is saved.";

    private static readonly Raylib_cs.Color Backdrop = new(24, 16, 20, 250);
    private static readonly Raylib_cs.Color Border = new(220, 70, 60, 255);
    private static readonly Raylib_cs.Color TitleColor = new(255, 110, 95, 255);
    private static readonly Raylib_cs.Color PlaceColor = new(255, 214, 120, 255);
    private static readonly Raylib_cs.Color TextColor = new(240, 236, 232, 255);
    private static readonly Raylib_cs.Color FootColor = new(170, 164, 160, 255);

    private readonly List<(string Text, bool IsPlace, bool Gap)> _lines = new();
    private readonly NoticeStrip _notices = new();
    private int _wrappedCount = -1, _wrappedWidth = -1;
    private IReadOnlyList<ContentError>? _wrappedList;

    /// <summary>
    /// Draws the panel when the live reload's last check found errors (<paramref name="liveErrors"/>)
    /// or <paramref name="world"/> has reported content errors, and the log's notices below.
    /// </summary>
    public void Draw(World world, IReadOnlyList<ContentError>? liveErrors = null)
    {
        _notices.Draw(world.Log.Notices);
        bool live = liveErrors is { Count: > 0 };
        var errors = live ? liveErrors! : world.Content.ReportedErrors;
        if (errors.Count == 0) return;
        int screenWidth = Raylib.GetScreenWidth(), screenHeight = Raylib.GetScreenHeight();
        float inner = screenWidth - 2f * (MARGIN + PADDING);
        if (inner < 40f) return;
        if (!ReferenceEquals(errors, _wrappedList) || errors.Count != _wrappedCount || screenWidth != _wrappedWidth) Wrap(errors, inner, screenWidth);

        float height = PADDING + TITLE_SIZE + 10f;
        foreach (var (_, isPlace, gap) in _lines) height += (isPlace ? PLACE_SIZE : TEXT_SIZE) * 1.2f + (gap ? 8f : 0f);
        height += 10f + FOOT_SIZE + PADDING;
        float top = MathF.Max(MARGIN, (screenHeight - height) * 0.3f);
        var area = new Rectangle(MARGIN, top, screenWidth - 2f * MARGIN, MathF.Min(height, screenHeight - top - MARGIN));
        Raylib.DrawRectangleRounded(area, 0.04f, 8, Backdrop);
        Raylib.DrawRectangleRoundedLinesEx(area, 0.04f, 8, 2f, Border);

        float x = MARGIN + PADDING, y = top + PADDING;
        Raylib.DrawTextEx(GameFont.Bold, TITLE, new Vector2(x, y), TITLE_SIZE, 0f, TitleColor);
        y += TITLE_SIZE + 10f;
        foreach (var (text, isPlace, gap) in _lines)
        {
            if (gap) y += 8f;
            float size = isPlace ? PLACE_SIZE : TEXT_SIZE;
            if (y + size > area.Y + area.Height - FOOT_SIZE - PADDING) break;
            Raylib.DrawTextEx(isPlace ? GameFont.Bold : GameFont.Regular, text, new Vector2(x, MathF.Round(y)), size, 0f, isPlace ? PlaceColor : TextColor);
            y += size * 1.2f;
        }
        Raylib.DrawTextEx(GameFont.Regular, live ? LIVE_FOOT : FOOT, new Vector2(x, area.Y + area.Height - PADDING - FOOT_SIZE), FOOT_SIZE, 0f, FootColor);
    }

    private void Wrap(IReadOnlyList<ContentError> errors, float width, int screenWidth)
    {
        _lines.Clear();
        _wrappedList = errors;
        _wrappedCount = errors.Count;
        _wrappedWidth = screenWidth;
        for (int i = 0; i < errors.Count && _lines.Count < MAX_LINES; i++)
        {
            var e = errors[i];
            string place = e.Line > 0 ? $"{e.File}, line {e.Line}" : e.File;
            bool first = true;
            foreach (string part in WrapText(place, GameFont.Bold, PLACE_SIZE, width)) { Add(part, true, first && i > 0); first = false; }
            foreach (string part in WrapText(e.Message, GameFont.Regular, TEXT_SIZE, width)) Add(part, false, false);
        }
        if (errors.Count > 1) Add($"({errors.Count} errors in all)", false, true);
    }

    private void Add(string text, bool isPlace, bool gap)
    {
        if (_lines.Count < MAX_LINES) _lines.Add((text, isPlace, gap));
    }

    /// <summary>Greedy word wrap; a word longer than the width is cut where it must be.</summary>
    private static IEnumerable<string> WrapText(string text, Font font, float size, float width)
    {
        foreach (string paragraph in text.Split('\n'))
        {
            string line = "";
            foreach (string word in paragraph.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                string candidate = line.Length == 0 ? word : line + " " + word;
                if (Raylib.MeasureTextEx(font, candidate, size, 0f).X <= width) { line = candidate; continue; }
                if (line.Length > 0) yield return line;
                line = word;
                while (line.Length > 1 && Raylib.MeasureTextEx(font, line, size, 0f).X > width)
                {
                    int cut = line.Length - 1;
                    while (cut > 1 && Raylib.MeasureTextEx(font, line[..cut], size, 0f).X > width) cut--;
                    yield return line[..cut];
                    line = line[cut..];
                }
            }
            if (line.Length > 0) yield return line;
        }
    }
}
