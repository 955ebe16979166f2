using Ostrel.Engine;
using Raylib_cs;

namespace Ostrel.Desktop.Drawing;

/// <summary>A ring around the button the gamepad or keyboard would press, while that focus is shown.</summary>
internal static partial class Overlays
{
    private static readonly Raylib_cs.Color s_focusColor = new(255, 214, 80, 255);

    static partial void DrawFocus(World world)
    {
        var focus = world.Ui.Focus;
        if (!focus.Visible || focus.Current is not UiButton button) return;
        var rect = button.GetComponent<UiRect>();
        if (rect == null) return;
        Box2 r = rect.GetScreenRect();
        int screenHeight = world.Devices.ScreenHeight;
        // Just outside the button, a little thicker on a big window.
        float thickness = MathF.Max(2f, MathF.Round(screenHeight / 200f));
        float gap = thickness;
        var area = new Rectangle(r.x - gap - thickness, screenHeight - r.YMax - gap - thickness, r.width + 2f * (gap + thickness), r.height + 2f * (gap + thickness));
        // A button covering the whole screen (a "tap to start" prompt) gets the ring inside the window.
        area = Clip(area, Raylib.GetScreenWidth(), screenHeight, thickness);
        Raylib.DrawRectangleRoundedLinesEx(area, 0.15f, CORNER_SEGMENTS, thickness, s_focusColor);
    }

    private static Rectangle Clip(Rectangle a, int width, int height, float inset)
    {
        float x0 = MathF.Max(a.X, inset), y0 = MathF.Max(a.Y, inset);
        float x1 = MathF.Min(a.X + a.Width, width - inset), y1 = MathF.Min(a.Y + a.Height, height - inset);
        return new Rectangle(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }
}
