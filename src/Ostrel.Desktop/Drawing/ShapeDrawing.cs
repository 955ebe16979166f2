using Ostrel.Engine;
using Raylib_cs;

namespace Ostrel.Desktop.Drawing;

/// <summary>
/// Every enabled shape in its colour, lit by the scene's light: the solid ones first, then the
/// see-through ones without writing depth, so that they do not hide what lies behind them.
/// </summary>
internal sealed class ShapeDrawing : DrawRoutine
{
    private readonly List<ShapeRenderer> _seeThrough = new();

    public ShapeDrawing(DrawContext context) : base(context) { }

    public override void Draw3D(World world, DrawFrame frame)
    {
        var shapes = world.Renderables.Shapes;
        for (int i = 0; i < shapes.Count; i++)
        {
            var r = shapes[i];
            if (r.DrawColor.a < 0.999f) { _seeThrough.Add(r); continue; }
            DrawShape(r, frame.Number);
        }
        if (_seeThrough.Count > 0)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            for (int i = 0; i < _seeThrough.Count; i++) DrawShape(_seeThrough[i], frame.Number);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
            _seeThrough.Clear();
        }
    }

    private unsafe void DrawShape(ShapeRenderer r, int frameNumber)
    {
        var entry = Context.Meshes.For(r, frameNumber);
        if (entry == null || entry.Parts.Length == 0) return;
        var t = r.Transform;
        Vec3 scale = t.LossyScale;
        // A flat scale has no inverse for the normals, and shows nothing anyway.
        if (scale.x == 0f || scale.y == 0f || scale.z == 0f) return;
        var model = RaylibMath.ModelMatrix(t.Position, t.Rotation, scale);
        var material = Context.Material;
        material.Maps[(int)MaterialMapIndex.Albedo].Color = RaylibMath.ToRaylib(r.DrawColor);
        Context.Shader.SetUnlit(r.IsUnlit);
        var parts = entry.Parts;
        for (int i = 0; i < parts.Length; i++) Raylib.DrawMesh(parts[i], material, model);
    }
}
