using Raylib_cs;

namespace Ostrel.Desktop.Drawing;

/// <summary>
/// Shows a failure that stopped the game in the window, so that a player without a console
/// sees what happened and where the log is, until the window is closed or a key is pressed.
/// A run with a frame limit (an automated one) shows it for <see cref="TIMED_FRAMES"/> frames.
/// </summary>
internal static class CrashScreen
{
    public const int TIMED_FRAMES = 120;
    private const int FONT = 16, MARGIN = 12;

    public static void Show(Exception e, string logPath, bool timed, string? screenshot, TextWriter output, TextWriter error)
    {
        try
        {
            // The failure may have come in the middle of a frame's drawing.
            Raylib.EndMode3D();
            Raylib.EndDrawing();
            var lines = new List<string> { "The game stopped on an error.", "", e.GetType().Name + ": " + e.Message, "" };
            foreach (var l in (e.StackTrace ?? "").Split('\n')) lines.Add(l.Trim());
            lines.Add("");
            lines.Add("The whole report is in " + logPath);
            lines.Add("Press a key or close the window to quit.");

            for (int frame = 1; !Raylib.WindowShouldClose(); frame++)
            {
                if (!timed && (Raylib.GetKeyPressed() != 0 || frame > 1 && Raylib.IsMouseButtonPressed(MouseButton.Left))) break;
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Raylib_cs.Color(40, 10, 10, 255));
                int y = MARGIN;
                foreach (var line in Wrap(lines, Raylib.GetScreenWidth() - 2 * MARGIN))
                {
                    if (y > Raylib.GetScreenHeight() - FONT) break;
                    Raylib.DrawText(line, MARGIN, y, FONT, Raylib_cs.Color.RayWhite);
                    y += FONT + 4;
                }
                if (timed && frame >= TIMED_FRAMES)
                {
                    if (screenshot != null) ScreenshotFile.SaveScreen(screenshot, output, error);
                    Raylib.EndDrawing();
                    break;
                }
                Raylib.EndDrawing();
            }
        }
        catch (Exception drawing)
        {
            // The report is in the log already; a window that cannot draw it any more is closed.
            error.WriteLine("Ostrel: could not show the error in the window: " + drawing.Message);
        }
    }

    /// <summary>The lines broken at spaces (or anywhere, for long words) to fit <paramref name="width"/> pixels.</summary>
    private static IEnumerable<string> Wrap(List<string> lines, int width)
    {
        foreach (var line in lines)
        {
            string rest = line;
            while (rest.Length > 0 && Raylib.MeasureText(rest, FONT) > width)
            {
                int cut = rest.Length - 1;
                while (cut > 1 && Raylib.MeasureText(rest[..cut], FONT) > width) cut--;
                int space = rest.LastIndexOf(' ', cut - 1);
                if (space > 0) cut = space;
                yield return rest[..cut];
                rest = rest[cut..].TrimStart();
            }
            yield return rest;
        }
    }
}
