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
            if (s.z < camera.nearClipPlane || s.z > camera.farClipPlane) continue;
            int size = Math.Max(1, (int)MathF.Round(t.size));
            int textWidth = Raylib.MeasureText(t.text, size);
            int x = (int)MathF.Round(s.x) - textWidth / 2;
            int y = h - (int)MathF.Round(s.y) - size / 2;
            var shadow = RaylibMath.ToRaylib(new Color(0f, 0f, 0f, 0.45f * t.color.a));
            Raylib.DrawText(t.text, x + 1, y + 1, size, shadow);
            Raylib.DrawText(t.text, x, y, size, RaylibMath.ToRaylib(t.color));
        }
    }
}
