using Ostrel.Engine;
using Raylib_cs;

namespace Ostrel.Desktop.Drawing;

/// <summary>
/// Draws what a world holds through its first enabled camera: the 3D pass of every drawing
/// routine (<see cref="DrawRoutine"/>, one per kind of drawable), lit by the scene's light, then
/// the debug overlays; then the routines' screen pass (texts). A new kind of drawable adds a
/// routine in a file of its own; this class finds it.
/// The engine's front faces run clockwise on screen; the camera's view matrix mirrors depth,
/// so this pass culls the faces the library calls front (counter-clockwise) and keeps ours.
/// The library's own solids come out right the same way.
/// </summary>
internal sealed class SceneDrawer : IDisposable
{
    private const int CULL_FACE_FRONT = 0, CULL_FACE_BACK = 1;
    private const int SWEEP_INTERVAL = 120;

    private readonly DrawContext _context;
    private readonly DrawRoutine[] _routines;
    private readonly SceneLight _defaultLight = new();
    private int _frame;

    public SceneDrawer(Log log)
    {
        _context = new DrawContext(log);
        _routines = MakeRoutines(_context);
    }

    /// <summary>One of every concrete routine in this assembly, lowest order first (then by name, so the order is fixed).</summary>
    private static DrawRoutine[] MakeRoutines(DrawContext context) =>
        typeof(DrawRoutine).Assembly.GetTypes()
            .Where(t => t.IsSubclassOf(typeof(DrawRoutine)) && !t.IsAbstract)
            .Select(t => (DrawRoutine)Activator.CreateInstance(t, context)!)
            .OrderBy(r => r.Order).ThenBy(r => r.GetType().Name, StringComparer.Ordinal)
            .ToArray();

    /// <summary>The background colour to clear to: the camera's, or a dark grey with no camera.</summary>
    public static Color BackgroundOf(World world) => world.Renderables.MainCamera?.backgroundColor ?? new Color(0.1f, 0.1f, 0.12f);

    /// <summary>The 3D pass: the routines, then the overlays (debug ones when <paramref name="debugView"/>).</summary>
    public void Draw3D(World world, bool debugView)
    {
        _frame++;
        if (FrameOf(world) is not { } frame) return;
        BeginCamera(frame.Camera, frame.Eye, frame.Width, frame.Height);
        _context.Shader.SetScene(frame.Light, frame.Eye, frame.Camera.backgroundColor);
        for (int i = 0; i < _routines.Length; i++) _routines[i].Draw3D(world, frame);

        if (debugView) DrawAxes();
        Overlays.Draw3D(world, debugView);
        EndCamera();

        if (_frame % SWEEP_INTERVAL == 0) _context.Meshes.Sweep(_frame);
    }

    /// <summary>The screen pass of the routines (texts); the UI follows it.</summary>
    public void Draw2D(World world)
    {
        if (FrameOf(world) is not { } frame) return;
        for (int i = 0; i < _routines.Length; i++) _routines[i].Draw2D(world, frame);
    }

    private DrawFrame? FrameOf(World world)
    {
        var camera = world.Renderables.MainCamera;
        if (camera == null) return null;
        int width = Math.Max(Raylib.GetRenderWidth(), 1), height = Math.Max(Raylib.GetRenderHeight(), 1);
        // A requested shake moves the eye across and up the view; the scene stays where it is.
        Vec2 shake = world.CameraShake.Offset;
        Vec3 eye = camera.Transform.Position + camera.Transform.Right * shake.x + camera.Transform.Up * shake.y;
        return new DrawFrame(camera, eye, world.Renderables.MainLight ?? _defaultLight, width, height, _frame);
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
        for (int i = 0; i < _routines.Length; i++) _routines[i].Dispose();
        _context.Dispose();
    }
}
