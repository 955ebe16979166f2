using System.Numerics;
using Ostrel.Engine;
using Raylib_cs;
using RlMaterial = Raylib_cs.Material;

namespace Ostrel.Desktop.Drawing;

/// <summary>
/// Every enabled shape in its colour, lit by the scene's light. Shapes the camera cannot see
/// are skipped (by a bounding sphere); round shapes that look small are drawn with fewer
/// segments. The solid ones are drawn in few calls: all copies of one mesh go in one instanced
/// draw, each with its own transform and colour, so a crowd of characters made of many parts
/// costs a draw per kind of part, not one per part. The see-through ones follow, one draw
/// each, without writing depth, so that they do not hide what lies behind them.
/// </summary>
internal sealed class ShapeDrawing : DrawRoutine
{
    /// <summary>Pixels of on-screen radius from which a round shape gets each finer level of detail.</summary>
    private static readonly float[] DETAIL_PIXELS = { 40f, 14f };

    private const int MAX_KEPT_BATCHES = 512;

    private readonly List<ShapeRenderer> _seeThrough = new();
    private readonly LitShader _instancedShader;
    private RlMaterial _instancedMaterial;
    private readonly Dictionary<(MeshCache.Entry, bool), Batch> _batchOf = new();
    private readonly List<Batch> _batches = new();

    public ShapeDrawing(DrawContext context) : base(context)
    {
        _instancedShader = new LitShader(instanced: true);
        _instancedMaterial = Raylib.LoadMaterialDefault();
        if (_instancedShader.IsLit) _instancedMaterial.Shader = _instancedShader.Shader;
        else context.Log.Info("The instanced shader did not compile; shapes are drawn one by one");
    }

    /// <summary>Shapes drawn and skipped as out of view in the last frame.</summary>
    public int Drawn { get; private set; }
    public int Culled { get; private set; }

    public override void Draw3D(World world, DrawFrame frame)
    {
        var volume = new ViewVolume(frame.Camera, frame.Eye, frame.Width, frame.Height);
        bool instancing = _instancedShader.IsLit;
        int drawn = 0, culled = 0;
        var shapes = world.Renderables.Shapes;
        for (int i = 0; i < shapes.Count; i++)
        {
            var r = shapes[i];
            var t = r.Transform;
            Vec3 scale = t.LossyScale;
            // A flat scale has no inverse for the normals, and shows nothing anyway.
            if (scale.x == 0f || scale.y == 0f || scale.z == 0f) continue;
            var coarse = Context.Meshes.For(r, frame.Number);
            if (coarse == null || coarse.Parts.Length == 0) continue;
            Vec3 centre = t.Position;
            float radius = coarse.Radius * MathF.Max(MathF.Abs(scale.x), MathF.Max(MathF.Abs(scale.y), MathF.Abs(scale.z)));
            if (!volume.MayShow(centre, radius)) { culled++; continue; }
            drawn++;
            Color color = r.DrawColor;
            if (color.a < 0.999f) { _seeThrough.Add(r); continue; }
            var entry = MeshCache.IsRound(r.shape) ? Context.Meshes.For(r, frame.Number, Detail(volume.PixelRadius(centre, radius))) ?? coarse : coarse;
            var model = RaylibMath.ModelMatrix(t.Position, t.Rotation, scale);
            if (instancing) Add(entry, r.IsUnlit, model, color);
            else DrawOne(entry, r.IsUnlit, model, color);
        }
        Drawn = drawn;
        Culled = culled;
        if (_batches.Count > 0) DrawBatches(frame);

        if (_seeThrough.Count > 0)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            for (int i = 0; i < _seeThrough.Count; i++)
            {
                var r = _seeThrough[i];
                var entry = Context.Meshes.For(r, frame.Number);
                var t = r.Transform;
                if (entry != null) DrawOne(entry, r.IsUnlit, RaylibMath.ModelMatrix(t.Position, t.Rotation, t.LossyScale), r.DrawColor);
            }
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
            _seeThrough.Clear();
        }
    }

    private static int Detail(float pixelRadius)
    {
        for (int i = 0; i < DETAIL_PIXELS.Length; i++) if (pixelRadius >= DETAIL_PIXELS[i]) return i;
        return DETAIL_PIXELS.Length;
    }

    private void Add(MeshCache.Entry entry, bool unlit, Matrix4x4 model, Color color)
    {
        if (!_batchOf.TryGetValue((entry, unlit), out var batch))
        {
            batch = new Batch(entry, unlit);
            _batchOf.Add((entry, unlit), batch);
        }
        if (batch.Count == 0) _batches.Add(batch);
        // The fourth row of an affine transform is 0 0 0 1: it carries the colour instead.
        model.M41 = color.r; model.M42 = color.g; model.M43 = color.b; model.M44 = color.a;
        batch.Add(model);
    }

    private unsafe void DrawBatches(DrawFrame frame)
    {
        _instancedShader.SetScene(frame.Light, frame.Eye, frame.Camera.backgroundColor);
        _instancedMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = Raylib_cs.Color.White;
        for (int b = 0; b < _batches.Count; b++)
        {
            var batch = _batches[b];
            _instancedShader.SetUnlit(batch.Unlit);
            var parts = batch.Entry.Parts;
            fixed (Matrix4x4* transforms = batch.Transforms)
                for (int p = 0; p < parts.Length; p++) Raylib.DrawMeshInstanced(parts[p], _instancedMaterial, transforms, batch.Count);
            batch.Count = 0;
        }
        _batches.Clear();
        // Mesh assets that were remade leave batches for their old copies behind: start afresh now and then.
        if (_batchOf.Count > MAX_KEPT_BATCHES) _batchOf.Clear();
    }

    private void DrawOne(MeshCache.Entry entry, bool unlit, Matrix4x4 model, Color color)
    {
        var material = Context.Material;
        unsafe { material.Maps[(int)MaterialMapIndex.Albedo].Color = RaylibMath.ToRaylib(color); }
        Context.Shader.SetUnlit(unlit);
        var parts = entry.Parts;
        for (int i = 0; i < parts.Length; i++) Raylib.DrawMesh(parts[i], material, model);
    }

    public override void Dispose()
    {
        _instancedShader.Dispose();
    }

    /// <summary>One mesh copy's instances this frame: their transforms, colours in the fourth row.</summary>
    private sealed class Batch
    {
        public Batch(MeshCache.Entry entry, bool unlit) { Entry = entry; Unlit = unlit; }

        public readonly MeshCache.Entry Entry;
        public readonly bool Unlit;
        public Matrix4x4[] Transforms = new Matrix4x4[16];
        public int Count;

        public void Add(in Matrix4x4 m)
        {
            if (Count == Transforms.Length) Array.Resize(ref Transforms, Count * 2);
            Transforms[Count++] = m;
        }
    }
}
