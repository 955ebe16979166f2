/*
 * Turns the UI system's list of graphics into window drawing, once per call of DrawUi. For each
 * graphic it works out the window rectangle, shifts it if its button is held down, and passes it
 * to the method for its type, so those methods need to know nothing of buttons. List order decides
 * what covers what. Sizes given in canvas units, such as corner radius, outline and font size, are
 * multiplied by the element's screen scale on the way. Labels share one static text buffer, so
 * drawing must stay on one thread.
 */
using System.Numerics;
using System.Text;
using Ostrel.Engine;
using Raylib_cs;

namespace Ostrel.Desktop.Drawing;

/// <summary>
/// Draws the UI canvases: each graphic of the UI system in drawing order, at its element's
/// screen rectangle (the engine's bottom-left pixel origin turned into the window's top-left
/// one). Text is set in the game's font (<see cref="GameFont"/>), scaled to the label's size.
/// </summary>
internal static partial class Overlays
{
    private const int CORNER_SEGMENTS = 12;
    private const int CIRCLE_SEGMENTS = 36;
    /// <summary>
    /// Holds one label's text at a time and only ever grows; what it held before is overwritten by
    /// the next label.
    /// </summary>
    private static byte[] s_textBuffer = new byte[256];

    static partial void DrawUi(World world)
    {
        var ui = world.Ui;
        // Objects may have come or gone during the frame: draw what is there now.
        ui.RefreshGraphics();
        int screenHeight = world.Devices.ScreenHeight;
        var graphics = ui.Graphics;
        for (int i = 0; i < graphics.Count; i++)
        {
            var g = graphics[i];
            var rect = g.UiRect;
            if (rect == null) continue;
            Box2 r = rect.GetScreenRect();
            if (r.width <= 0f || r.height <= 0f) continue;
            // The top edge in the engine's upward y becomes the rectangle's Y: with a window 720
            // high and YMax 700, the element starts 20 pixels from the top.
            var area = new Rectangle(r.x, screenHeight - r.YMax, r.width, r.height);
            Vec2 scale = rect.GetScreenScale();
            // A button held down sinks by its lip's depth, with everything on it.
            var button = ButtonOf(g, out bool onButtonItself);
            // In pixels: at a vertical scale of 0.5 the 10 units become 5.
            float depth = button != null ? BUTTON_DEPTH * MathF.Abs(scale.y) : 0f;
            // Moved before the switch, so the face and a caption or icon on it sink by the same
            // amount.
            if (button != null && button.IsPressed) area.Y += depth;
            switch (g)
            {
                case UiImage image:
                    if (onButtonItself && !button!.IsPressed && image.shape == UiImageShape.Rectangle) DrawButtonLip(image, area, scale, depth);
                    DrawImage(image, area, scale);
                    break;
                case UiLabel label: DrawLabel(label, area, scale); break;
                case UiSlider slider: DrawSlider(slider, area); break;
                case UiIcon icon: DrawIcon(icon, area); break;
            }
        }
    }

    /// <summary>How far, in canvas units, a button's face stands above its lip.</summary>
    private const float BUTTON_DEPTH = 10f;

    /// <summary>The button a graphic belongs to: one on its own object, or on the object just above it (a caption, an icon).</summary>
    private static UiButton? ButtonOf(UiGraphic g, out bool onItself)
    {
        onItself = false;
        var own = g.SceneObject.GetComponent<UiButton>();
        if (own != null)
        {
            onItself = true;
            return own.IsActiveAndEnabled ? own : null;
        }
        // Only the direct parent is asked, so a graphic two levels below a button does not sink
        // with it.
        var parent = g.Transform.Parent;
        var up = parent?.SceneObject.GetComponent<UiButton>();
        return up != null && up.IsActiveAndEnabled ? up : null;
    }

    /// <summary>The darker edge under a raised button, which its face covers while it is held down.</summary>
    private static void DrawButtonLip(UiImage image, Rectangle area, Vec2 scale, float depth)
    {
        Color c = image.DisplayColor;
        if (c.a <= 0f || depth <= 0f) return;
        // Darker than the face and a little more opaque: an alpha of 0.5 becomes 0.6, and it is
        // held at 1 at most.
        var lip = new Color(c.r * 0.55f, c.g * 0.55f, c.b * 0.55f, MathF.Min(1f, c.a * 1.2f));
        float pixelScale = MathF.Min(MathF.Abs(scale.x), MathF.Abs(scale.y));
        // The face's own rectangle moved down by the depth. The face is drawn after it and leaves
        // only the lowest strip in view; a pressed face moves to exactly this place.
        var below = new Rectangle(area.X, area.Y + depth, area.Width, area.Height);
        float radius = image.cornerRadius * pixelScale;
        float shortSide = MathF.Min(below.Width, below.Height);
        if (radius <= 0f || shortSide <= 0f) Raylib.DrawRectangleRec(below, RaylibMath.ToRaylib(lip));
        else Raylib.DrawRectangleRounded(below, MathF.Min(1f, 2f * radius / shortSide), CORNER_SEGMENTS, RaylibMath.ToRaylib(lip));
    }

    private static void DrawImage(UiImage image, Rectangle area, Vec2 scale)
    {
        Color c = image.DisplayColor;
        if (c.a <= 0f) return;
        var color = RaylibMath.ToRaylib(c);
        // The smaller of the two scales, so that under uneven scaling radius and outline follow
        // the tighter axis. The absolute value keeps them positive on a mirrored element.
        float pixelScale = MathF.Min(MathF.Abs(scale.x), MathF.Abs(scale.y));
        float outline = image.outlineWidth * pixelScale;
        if (image.shape == UiImageShape.Ellipse)
        {
            var centre = new Vector2(area.X + area.Width * 0.5f, area.Y + area.Height * 0.5f);
            float rx = area.Width * 0.5f, ry = area.Height * 0.5f;
            // Three cases: filled, an outline on a near circle (radii less than half a pixel
            // apart), and an outline on a true ellipse. Only the ring takes the outline's width;
            // the library's ellipse outline is a thin line whatever the width.
            if (outline <= 0f) Raylib.DrawEllipse((int)MathF.Round(centre.X), (int)MathF.Round(centre.Y), rx, ry, color);
            else if (MathF.Abs(rx - ry) < 0.5f) Raylib.DrawRing(centre, MathF.Max(0f, rx - outline), rx, 0f, 360f, CIRCLE_SEGMENTS, color);
            else Raylib.DrawEllipseLines((int)MathF.Round(centre.X), (int)MathF.Round(centre.Y), rx, ry, color);
            return;
        }
        float radius = image.cornerRadius * pixelScale;
        float shortSide = MathF.Min(area.Width, area.Height);
        if (radius <= 0f || shortSide <= 0f)
        {
            if (outline <= 0f) Raylib.DrawRectangleRec(area, color);
            else Raylib.DrawRectangleLinesEx(area, outline, color);
            return;
        }
        // The library wants roundness as a share of half the shorter side, not a radius. A radius
        // of 12 on a 200 by 48 rectangle gives 24 / 48 = 0.5; from 24 upwards it stays at 1, which
        // is fully round ends.
        float roundness = MathF.Min(1f, 2f * radius / shortSide);
        if (outline <= 0f) Raylib.DrawRectangleRounded(area, roundness, CORNER_SEGMENTS, color);
        else Raylib.DrawRectangleRoundedLinesEx(area, roundness, CORNER_SEGMENTS, outline, color);
    }

    /// <summary>
    /// Draws the text line by line, because each line needs its own measured width to be aligned.
    /// Lines break only at newlines in the text: there is no wrapping, and a line wider than the
    /// area runs past it.
    /// </summary>
    private static unsafe void DrawLabel(UiLabel label, Rectangle area, Vec2 scale)
    {
        string text = label.text;
        Color c = label.DisplayColor;
        if (string.IsNullOrEmpty(text) || c.a <= 0f) return;
        float size = label.fontSize * MathF.Abs(scale.y);
        if (size < 1f) return;
        float spacing = size * GameFont.SpacingPerPixel;
        var color = RaylibMath.ToRaylib(c);
        var font = GameFont.Bold;

        // UTF-8 into a reused buffer, each line ended by a zero: no allocation per frame.
        int needed = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        // Sized for the worst case plus the closing zero, so the encoding below cannot run out of
        // room. At least doubling keeps a slowly growing text from allocating each time.
        if (s_textBuffer.Length < needed) s_textBuffer = new byte[Math.Max(needed, s_textBuffer.Length * 2)];
        int length = Encoding.UTF8.GetBytes(text.AsSpan(), s_textBuffer);
        // The buffer may still hold the tail of a longer text; without this zero the last line
        // would run on into it.
        s_textBuffer[length] = 0;
        int lines = 1;
        for (int i = 0; i < length; i++)
        {
            // Comparing single bytes is enough: in UTF-8 the bytes of a multi-byte character are
            // all 128 or more, so none can look like a newline.
            if (s_textBuffer[i] == (byte)'\n') { s_textBuffer[i] = 0; lines++; }
        }

        float lineHeight = size * 1.15f;
        // The last line counts only its own size, without the gap after it: three lines at size 20
        // take 20 + 2 * 23 = 66.
        float blockHeight = size + (lines - 1) * lineHeight;
        // The alignment's number is read as a 3 by 3 grid, row by row: 5 gives column 2 and row 1,
        // right and middle. Reordering that enum would break this.
        int column = (int)label.alignment % 3; // left, centre, right
        int row = (int)label.alignment / 3;    // upper, middle, lower
        float top = row switch
        {
            0 => area.Y,
            1 => area.Y + (area.Height - blockHeight) * 0.5f,
            _ => area.Y + area.Height - blockHeight,
        };

        // Pinned for the whole loop, because the library is handed raw pointers into the array.
        fixed (byte* start = s_textBuffer)
        {
            int lineStart = 0;
            for (int line = 0; line < lines; line++)
            {
                sbyte* p = (sbyte*)(start + lineStart);
                float width = Raylib.MeasureTextEx(font, p, size, spacing).X;
                float x = column switch
                {
                    0 => area.X,
                    1 => area.X + (area.Width - width) * 0.5f,
                    _ => area.X + area.Width - width,
                };
                Raylib.DrawTextEx(font, p, new Vector2(MathF.Round(x), MathF.Round(top + line * lineHeight)), size, spacing, color);
                while (lineStart < length && s_textBuffer[lineStart] != 0) lineStart++;
                // Steps over the zero to the next line's first byte. For "a\n\nb" the lines start
                // at 0, 2 and 3; the empty one begins on its own zero and still takes up a line's
                // height.
                lineStart++;
            }
        }
    }

    private static void DrawSlider(UiSlider slider, Rectangle area)
    {
        float t = slider.NormalizedValue;
        bool vertical = slider.vertical;
        // The track takes 40% of the side across it and is centred there, which leaves room for a
        // handle wider than the track.
        float thickness = (vertical ? area.Width : area.Height) * 0.4f;
        Rectangle track = vertical
            ? new Rectangle(area.X + (area.Width - thickness) * 0.5f, area.Y, thickness, area.Height)
            : new Rectangle(area.X, area.Y + (area.Height - thickness) * 0.5f, area.Width, thickness);
        Color trackColor = slider.DisplayColor;
        if (trackColor.a > 0f) Raylib.DrawRectangleRounded(track, 1f, CORNER_SEGMENTS, RaylibMath.ToRaylib(trackColor));

        Vector2 handle;
        Rectangle fill;
        if (vertical)
        {
            // At t = 0.25 on a track 100 high, y is 75 below the top and the fill covers the
            // lowest 25.
            float y = track.Y + track.Height * (1f - t); // values grow upwards
            fill = new Rectangle(track.X, y, track.Width, track.Y + track.Height - y);
            handle = new Vector2(track.X + track.Width * 0.5f, y);
        }
        else
        {
            // The handle's centre runs the full length of the track, so at either end half of the
            // handle sticks out past it.
            float x = track.X + track.Width * t;
            fill = new Rectangle(track.X, track.Y, x - track.X, track.Height);
            handle = new Vector2(x, track.Y + track.Height * 0.5f);
        }
        // The track's display colour is used as it comes, while the fill and handle colours are
        // multiplied by the tint here.
        Color tint = slider.Tint;
        if ((vertical ? fill.Height : fill.Width) > 0.5f && slider.fillColor.a > 0f)
            Raylib.DrawRectangleRounded(fill, 1f, CORNER_SEGMENTS, RaylibMath.ToRaylib(Multiply(slider.fillColor, tint)));
        // handleScale compares the handle with the track: at 2 its diameter is twice the track's
        // thickness, and at 0 no handle is drawn.
        float handleRadius = thickness * slider.handleScale * 0.5f;
        if (handleRadius > 0f && slider.handleColor.a > 0f)
            Raylib.DrawCircleV(handle, handleRadius, RaylibMath.ToRaylib(Multiply(slider.handleColor, tint)));
    }

    private static Color Multiply(Color a, Color b) => new(a.r * b.r, a.g * b.g, a.b * b.b, a.a * b.a);
}
