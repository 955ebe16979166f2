using Ostrel.Engine;
using Raylib_cs;
using RlMaterial = Raylib_cs.Material;

namespace Ostrel.Desktop.Drawing;

/// <summary>
/// Draws what a world holds through its first enabled camera: every enabled shape on an active
/// object in its colour, lit by the scene's light, then the debug overlays, then the texts.
/// The engine's front faces run clockwise on screen; the camera's view matrix mirrors depth,
/// so this pass culls the faces the library calls front (counter-clockwise) and keeps ours.
/// The library's own solids come out right the same way.
/// </summary>
internal sealed class SceneDrawer : IDisposable
{
    private const int CULL_FACE_FRONT = 0, CULL_FACE_BACK = 1;
    private const int SWEEP_INTERVAL = 120;

    private readonly LitShader _shader;
    private readonly MeshCache _meshes;
    private RlMaterial _material;
    private readonly SceneLight _defaultLight = new();
    private readonly List<ShapeRenderer> _seeThrough = new();
    private int _frame;

    public SceneDrawer(Log log)
    {
        _shader = new LitShader();
        if (!_shader.IsLit) log.Error("The lit shader did not compile; shapes are drawn unlit");
        _meshes = new MeshCache(log);
        _material = Raylib.LoadMaterialDefault();
        if (_shader.IsLit) _material.Shader = _shader.Shader;
    }

    /// <summary>The background colour to clear to: the camera's, or a dark grey with no camera.</summary>
    public static Color BackgroundOf(World world) => world.Renderables.MainCamera?.backgroundColor ?? new Color(0.1f, 0.1f, 0.12f);

    /// <summary>The 3D pass: shapes, then the overlays (debug ones when <paramref name="debugView"/>).</summary>
    public void Draw3D(World world, bool debugView)
    {
        _frame++;
        var camera = world.Renderables.MainCamera;
        if (camera == null) return;
        var light = world.Renderables.MainLight ?? _defaultLight;

        int width = Math.Max(Raylib.GetRenderWidth(), 1), height = Math.Max(Raylib.GetRenderHeight(), 1);
        // A requested shake moves the eye across and up the view; the scene stays where it is.
        Vec2 shake = world.CameraShake.Offset;
        Vec3 eye = camera.Transform.Position + camera.Transform.Right * shake.x + camera.Transform.Up * shake.y;
        BeginCamera(camera, eye, width, height);
        _shader.SetScene(light, eye, camera.backgroundColor);

        var shapes = world.Renderables.Shapes;
        for (int i = 0; i < shapes.Count; i++)
        {
            var r = shapes[i];
            if (r.DrawColor.a < 0.999f) { _seeThrough.Add(r); continue; }
            DrawShape(r);
        }
        if (_seeThrough.Count > 0)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            for (int i = 0; i < _seeThrough.Count; i++) DrawShape(_seeThrough[i]);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
            _seeThrough.Clear();
        }

        if (debugView) DrawAxes();
        Overlays.Draw3D(world, debugView);
        EndCamera();

        if (_frame % SWEEP_INTERVAL == 0) _meshes.Sweep(_frame);
    }

    /// <summary>Each enabled text, centred on its projected anchor (texts behind the camera are skipped).</summary>
    public static void DrawTexts(World world)
    {
        var camera = world.Renderables.MainCamera;
        if (camera == null) return;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        var texts = world.Renderables.Texts;
        for (int i = 0; i < texts.Count; i++)
        {
            var t = texts[i];
            if (string.IsNullOrEmpty(t.text)) continue;
            Vec3 s = camera.WorldToScreenPoint(t.AnchorPosition, w, h);
            if (s.z < camera.nearClipPlane || s.z > camera.farClipPlane) continue;
            float size = MathF.Max(1f, MathF.Round(t.size));
            var font = GameFont.Bold;
            float spacing = size * GameFont.SpacingPerPixel;
            float textWidth = Raylib.MeasureTextEx(font, t.text, size, spacing).X;
            var at = new System.Numerics.Vector2(MathF.Round(s.x - textWidth * 0.5f), MathF.Round(h - s.y - size * 0.5f));
            var shadow = RaylibMath.ToRaylib(new Color(0f, 0f, 0f, 0.45f * t.color.a));
            Raylib.DrawTextEx(font, t.text, at + new System.Numerics.Vector2(1f, 1f), size, spacing, shadow);
            Raylib.DrawTextEx(font, t.text, at, size, spacing, RaylibMath.ToRaylib(t.color));
        }
    }

    private unsafe void DrawShape(ShapeRenderer r)
    {
        var entry = _meshes.For(r, _frame);
        if (entry == null || entry.Parts.Length == 0) return;
        var t = r.Transform;
        Vec3 scale = t.LossyScale;
        // A flat scale has no inverse for the normals, and shows nothing anyway.
        if (scale.x == 0f || scale.y == 0f || scale.z == 0f) return;
        var model = RaylibMath.ModelMatrix(t.Position, t.Rotation, scale);
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = RaylibMath.ToRaylib(r.DrawColor);
        _shader.SetUnlit(r.IsUnlit);
        var parts = entry.Parts;
        for (int i = 0; i < parts.Length; i++) Raylib.DrawMesh(parts[i], _material, model);
    }

    private static void BeginCamera(CameraView camera, Vec3 eye, int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        float near = MathF.Max(camera.nearClipPlane, 1e-4f);
        float far = MathF.Max(camera.farClipPlane, near * 1.001f);
        camera.GetViewExtents(width, height, out float hw, out float hh);
        if (camera.orthographic) Rlgl.Ortho(-hw, hw, -hh, hh, near, far);
        else Rlgl.Frustum(-hw * near, hw * near, -hh * near, hh * near, near, far);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(RaylibMath.ViewMatrix(eye, camera.Transform.Rotation));
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CULL_FACE_FRONT);
    }

    private static void EndCamera()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(CULL_FACE_BACK);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
    }

    /// <summary>The world axes at the origin: x red, y green, z (forward) blue.</summary>
    private static void DrawAxes()
    {
        Raylib.DrawLine3D(default, new System.Numerics.Vector3(1f, 0f, 0f), Raylib_cs.Color.Red);
        Raylib.DrawLine3D(default, new System.Numerics.Vector3(0f, 1f, 0f), Raylib_cs.Color.Green);
        Raylib.DrawLine3D(default, new System.Numerics.Vector3(0f, 0f, 1f), Raylib_cs.Color.Blue);
    }

    public void Dispose()
    {
        _meshes.Dispose();
        _shader.Dispose();
    }
}
