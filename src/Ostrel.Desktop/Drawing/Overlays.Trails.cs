/*
 * Draws the world's trails in two separate passes over the same list. DrawUiTrails takes those
 * that sit on a canvas and turns their points into window pixels through ToScreen; DrawWorldTrails
 * takes those not marked as UI and uses their points as world positions. A trail needs two points
 * to have a segment.
 */
using System.Numerics;
using Ostrel.Engine;
using Raylib_cs;

namespace Ostrel.Desktop.Drawing;

/// <summary>
/// Draws trails: those of UI elements as ribbons under the UI, in screen space; those of scene
/// objects as lines in the 3D pass. Each segment narrows and fades with the age of its older end.
/// </summary>
internal static partial class Overlays
{
    static partial void DrawUiTrails(World world)
    {
        var trails = world.Renderables.Of<Trail>();
        int screenHeight = world.Devices.ScreenHeight;
        for (int i = 0; i < trails.Count; i++)
        {
            var trail = trails[i];
            var canvas = trail.GetComponent<UiRect>()?.Canvas;
            if (canvas == null || trail.PointCount < 2) continue;
            float scale = canvas.ScaleFactor;
            Vector2 prev = ToScreen(trail.GetPoint(0), scale, screenHeight);
            for (int k = 1; k < trail.PointCount; k++)
            {
                Vector2 next = ToScreen(trail.GetPoint(k), scale, screenHeight);
                // Age 0 gives full width and alpha. At age 0.75, life is 0.25, so a ribbon 8
                // pixels wide is drawn 2 wide at a quarter of its alpha; the width stops at 1
                // pixel.
                float life = 1f - trail.GetAge(k - 1);
                float w = MathF.Max(1f, trail.width * scale * life);
                var c = trail.color;
                var color = RaylibMath.ToRaylib(new Color(c.r, c.g, c.b, c.a * life));
                Raylib.DrawLineEx(prev, next, w, color);
                // A disc as wide as the segment fills the notch where two segments meet at an
                // angle.
                Raylib.DrawCircleV(next, w * 0.5f, color);
                prev = next;
            }
        }
    }

    static partial void DrawWorldTrails(World world)
    {
        var trails = world.Renderables.Of<Trail>();
        for (int i = 0; i < trails.Count; i++)
        {
            var trail = trails[i];
            if (trail.IsUi || trail.PointCount < 2) continue;
            for (int k = 1; k < trail.PointCount; k++)
            {
                var c = trail.color;
                float life = 1f - trail.GetAge(k - 1);
                // The library's 3D line takes no width, so here age shows in the alpha alone and
                // trail.width has no effect.
                Raylib.DrawLine3D(RaylibMath.ToRaylib(trail.GetPoint(k - 1)), RaylibMath.ToRaylib(trail.GetPoint(k)),
                    RaylibMath.ToRaylib(new Color(c.r, c.g, c.b, c.a * life)));
            }
        }
    }

    /// <summary>
    /// Canvas units are scaled to pixels first, then y is flipped: y 100 at scale 2 in a window
    /// 1080 high lands at 880.
    /// </summary>
    private static Vector2 ToScreen(Vec3 canvasPoint, float scale, int screenHeight) =>
        new(canvasPoint.x * scale, screenHeight - canvasPoint.y * scale);
}
