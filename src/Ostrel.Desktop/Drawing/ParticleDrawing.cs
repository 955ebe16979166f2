/*
 * Walks each particle system of the world and sends its particles to the library's immediate-mode
 * batch, reading colour and size per particle from the system. SceneDrawer calls it between
 * BeginCamera and EndCamera, so the camera matrices are already set. With no systems it returns
 * before touching any render state.
 */
using Ostrel.Engine;
using Raylib_cs;

namespace Ostrel.Desktop.Drawing;

/// <summary>
/// Every live particle in its colour of the moment, unlit and without writing depth (they fade
/// out through their colour's alpha): squares facing the camera, or small boxes or balls.
/// </summary>
internal sealed class ParticleDrawing : DrawRoutine
{
    public ParticleDrawing(DrawContext context) : base(context) { }

    // After the solid and see-through shapes.
    public override int Order => 10;

    public override void Draw3D(World world, DrawFrame frame)
    {
        var systems = world.Renderables.Of<ParticleSystem>();
        if (systems.Count == 0) return;
        var camera = frame.Camera.Transform;
        Vec3 right = camera.Right, up = camera.Up;
        // Batched geometry takes the state in force when it is flushed, so whatever earlier
        // drawing queued must go out before depth writes and culling change.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        for (int s = 0; s < systems.Count; s++)
        {
            var ps = systems[s];
            var particles = ps.Particles;
            for (int i = 0; i < particles.Length; i++)
            {
                ref readonly var p = ref particles[i];
                var color = RaylibMath.ToRaylib(ps.ColorOf(p));
                float size = ps.SizeOf(p);
                if (size <= 0f) continue;
                var at = RaylibMath.ToRaylib(p.position);
                switch (ps.look)
                {
                    case ParticleSystem.Look.Box:
                        Raylib.DrawCube(at, size, size, size, color);
                        break;
                    case ParticleSystem.Look.Sphere:
                        Raylib.DrawSphereEx(at, size * 0.5f, 4, 6, color);
                        break;
                    default:
                        // The corners run counter-clockwise on screen, the winding this pass
                        // culls, so the squares show only with culling off. Size 2 puts the
                        // corners 1 either side of the centre along the camera's right and up.
                        Vec3 r = right * (size * 0.5f), u = up * (size * 0.5f);
                        var a = RaylibMath.ToRaylib(p.position - r - u);
                        var b = RaylibMath.ToRaylib(p.position + r - u);
                        var c = RaylibMath.ToRaylib(p.position + r + u);
                        var d = RaylibMath.ToRaylib(p.position - r + u);
                        Raylib.DrawTriangle3D(a, b, c, color);
                        Raylib.DrawTriangle3D(a, c, d, color);
                        break;
                }
            }
        }
        // Flushes the particles while their state still holds, then restores it for later
        // routines.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }
}
