/*
 * Draws road meshes one by one through the material and shader shared in the DrawContext, passing
 * over those with no vertices or a zero scale on some axis, which would flatten them.
 */
using Ostrel.Engine;
using Raylib_cs;

namespace Ostrel.Desktop.Drawing;

/// <summary>Every enabled road mesh in its vertex colours, lit by the scene's light, at its object's pose and scale.</summary>
internal sealed class RoadMeshDrawing : DrawRoutine
{
    public RoadMeshDrawing(DrawContext context) : base(context) { }

    public override unsafe void Draw3D(World world, DrawFrame frame)
    {
        var roads = world.Renderables.Of<RoadMeshGenerator>();
        for (int i = 0; i < roads.Count; i++)
        {
            var road = roads[i];
            var mesh = road.Mesh;
            if (mesh == null || mesh.VertexCount == 0) continue;
            var t = road.Transform;
            Vec3 scale = t.LossyScale;
            if (scale.x == 0f || scale.y == 0f || scale.z == 0f) continue;
            var entry = Context.Meshes.For(mesh, frame.Number);
            var model = RaylibMath.ModelMatrix(t.Position, t.Rotation, scale);
            var material = Context.Material;
            // Maps is a pointer, so this writes to the shared material: without it a road would
            // take the colour ShapeDrawing last left there. The unlit flag is likewise set anew
            // for each road.
            material.Maps[(int)MaterialMapIndex.Albedo].Color = Raylib_cs.Color.White;
            Context.Shader.SetUnlit(false);
            var parts = entry.Parts;
            for (int p = 0; p < parts.Length; p++) Raylib.DrawMesh(parts[p], material, model);
        }
    }
}
