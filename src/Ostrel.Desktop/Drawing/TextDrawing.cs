/*
 * Draws the world's texts as a flat pass over the screen: each anchor is projected through the
 * frame's camera, then the string is measured to place it.
 */
using Ostrel.Engine;
using Raylib_cs;

namespace Ostrel.Desktop.Drawing;

/// <summary>Each enabled text, centred on its projected anchor, with a faint shadow (texts behind the camera are skipped).</summary>
internal sealed class TextDrawing : DrawRoutine
{
    public TextDrawing(DrawContext context) : base(context) { }

    public override void Draw2D(World world, DrawFrame frame)
    {
        var camera = frame.Camera;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        var texts = world.Renderables.Texts;
        for (int i = 0; i < texts.Count; i++)
        {
            var t = texts[i];
            if (string.IsNullOrEmpty(t.text)) continue;
            Vec3 s = camera.WorldToScreenPoint(t.AnchorPosition, w, h);
            // Texts beyond the far plane are dropped as well.
            if (s.z < camera.nearClipPlane || s.z > camera.farClipPlane) continue;
            float size = MathF.Max(1f, MathF.Round(t.size));
            var font = GameFont.Bold;
            float spacing = size * GameFont.SpacingPerPixel;
            float textWidth = Raylib.MeasureTextEx(font, t.text, size, spacing).X;
            // Raylib wants the top-left corner with y pointing down, so y is flipped: h 720, s.y
            // 700 and size 20 give 720 - 700 - 10 = 10.
            var at = new System.Numerics.Vector2(MathF.Round(s.x - textWidth * 0.5f), MathF.Round(h - s.y - size * 0.5f));
            // Scaled by the text's own alpha, so a fading text takes its shadow with it.
            var shadow = RaylibMath.ToRaylib(new Color(0f, 0f, 0f, 0.45f * t.color.a));
            Raylib.DrawTextEx(font, t.text, at + new System.Numerics.Vector2(1f, 1f), size, spacing, shadow);
            Raylib.DrawTextEx(font, t.text, at, size, spacing, RaylibMath.ToRaylib(t.color));
        }
    }
}
