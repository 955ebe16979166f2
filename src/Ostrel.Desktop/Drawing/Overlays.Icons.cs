/*
 * Lays each icon out in units around the centre of its rectangle, so one set of numbers serves
 * every size. DrawUi calls DrawIcon for UiIcon graphics; the local function P turns units into
 * window pixels, and lengths are multiplied by u. Filled shapes with slanted edges go through
 * Triangle, which puts the corners in the order the library needs.
 */
using System.Numerics;
using Raylib_cs;

namespace Ostrel.Desktop.Drawing;

/// <summary>
/// Draws the UI's icons from plain shapes, scaled to their rectangles: they stay sharp at any
/// window size and need no picture files.
/// </summary>
internal static partial class Overlays
{
    private static void DrawIcon(UiIcon icon, Rectangle area)
    {
        var c = icon.DisplayColor;
        if (c.a <= 0f) return;
        var color = RaylibMath.ToRaylib(c);
        // The shorter side sets the scale, so an icon is not stretched: in a 200 by 100 area it
        // takes the middle 100 by 100.
        float size = MathF.Min(area.Width, area.Height);
        if (size < 2f) return;
        var centre = new Vector2(area.X + area.Width * 0.5f, area.Y + area.Height * 0.5f);
        float u = size / 100f; // drawing units: the icon is laid out on a 100 × 100 square
        // (0, 0) is the centre, y grows downwards, and the square runs from -50 to 50 on both
        // axes.
        Vector2 P(float x, float y) => new(centre.X + x * u, centre.Y + y * u);
        switch (icon.kind)
        {
            case UiIconKind.Pause:
                Raylib.DrawRectangleRounded(new Rectangle(P(-30, -36), 20 * u, 72 * u), 0.4f, 6, color);
                Raylib.DrawRectangleRounded(new Rectangle(P(10, -36), 20 * u, 72 * u), 0.4f, 6, color);
                break;
            case UiIconKind.Sound:
                Raylib.DrawRectangleRec(new Rectangle(P(-40, -14), 20 * u, 28 * u), color);
                // Two triangles that share a diagonal make the speaker's cone. It starts 2 units
                // inside the box, so no seam shows between them.
                Triangle(P(-22, -14), P(4, -36), P(4, 36), color);
                Triangle(P(-22, -14), P(4, 36), P(-22, 14), color);
                // Angle 0 points right, so -50 to 50 opens the sound waves away from the cone.
                Raylib.DrawRing(P(4, 0), 18 * u, 26 * u, -50f, 50f, 12, color);
                Raylib.DrawRing(P(4, 0), 34 * u, 42 * u, -50f, 50f, 16, color);
                break;
            case UiIconKind.Shake:
                Raylib.DrawRectangleRoundedLinesEx(new Rectangle(P(-18, -36), 36 * u, 72 * u), 0.3f, 6, 7 * u, color);
                Raylib.DrawLineEx(P(-30, -18), P(-30, 18), 6 * u, color);
                Raylib.DrawLineEx(P(-42, -10), P(-42, 10), 6 * u, color);
                Raylib.DrawLineEx(P(30, -18), P(30, 18), 6 * u, color);
                Raylib.DrawLineEx(P(42, -10), P(42, 10), 6 * u, color);
                break;
            case UiIconKind.Star:
                Star(centre, 46 * u, 19 * u, color);
                break;
            case UiIconKind.Shield:
                Raylib.DrawRectangleRounded(new Rectangle(P(-32, -38), 64 * u, 40 * u), 0.25f, 6, color);
                Triangle(P(-32, 0), P(32, 0), P(0, 40), color);
                break;
            case UiIconKind.Stages:
                // Tiles of 32 at steps of 40 span -36 to 36 and leave a gap of 8.
                for (int row = 0; row < 2; row++)
                    for (int col = 0; col < 2; col++)
                        Raylib.DrawRectangleRounded(new Rectangle(P(-36 + col * 40, -36 + row * 40), 32 * u, 32 * u), 0.3f, 6, color);
                break;
            case UiIconKind.Retry:
                // The ring leaves 70 degrees open on the right. It ends at 330 degrees, up and to
                // the right, where the arrowhead sits.
                Raylib.DrawRing(centre, 24 * u, 34 * u, 40f, 330f, 24, color);
                Triangle(P(16, -44), P(44, -28), P(16, -12), color);
                break;
            case UiIconKind.Next:
                Triangle(P(-30, -36), P(26, 0), P(-30, 36), color);
                Raylib.DrawRectangleRec(new Rectangle(P(26, -36), 12 * u, 72 * u), color);
                break;
        }
        if (icon.crossed)
        {
            // Takes the icon's alpha, so the strike fades together with the icon under it.
            var strike = RaylibMath.ToRaylib(new Ostrel.Color(0.9f, 0.25f, 0.2f, c.a));
            Raylib.DrawLineEx(P(-44, 44), P(44, -44), 9 * u, strike);
        }
    }

    /// <summary>A filled five-pointed star, point up.</summary>
    private static void Star(Vector2 centre, float outer, float inner, Raylib_cs.Color color)
    {
        Span<Vector2> rim = stackalloc Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float r = i % 2 == 0 ? outer : inner;
            // Points are 36 degrees apart, outer and inner in turn. Starting at -90 degrees puts
            // the first outer point on top, because y grows downwards.
            float a = -MathF.PI / 2f + i * MathF.PI / 5f;
            rim[i] = new Vector2(centre.X + r * MathF.Cos(a), centre.Y + r * MathF.Sin(a));
        }
        // A fan from the centre; the remainder joins the last rim point back to the first.
        for (int i = 0; i < 10; i++) Triangle(centre, rim[i], rim[(i + 1) % 10], color);
    }

    /// <summary>A filled triangle whatever the order of its corners (the library draws one winding only).</summary>
    private static void Triangle(Vector2 a, Vector2 b, Vector2 c, Raylib_cs.Color color)
    {
        // With y downwards, a negative cross product means counter-clockwise on screen, the order
        // the library fills. For a (0, 0), b (10, 0), c (0, 10) it is 100, so b and c change
        // places.
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross < 0f) Raylib.DrawTriangle(a, b, c, color);
        else Raylib.DrawTriangle(a, c, b, color);
    }
}
