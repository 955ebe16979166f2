/*
 * Outlines the world's active collision volumes as wireframes, so that what physics collides with
 * can be seen. DrawColliderOutlines fills the shared list from physics, picks a colour for each
 * volume and draws it by its type: boxes and meshes through the helpers here, spheres and capsules
 * by the library, other types as their bounds. The list is filled and emptied within one call, so
 * nothing in it outlives the frame.
 */
using System.Numerics;
using Ostrel.Engine;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Ostrel.Desktop.Drawing;

internal static partial class Overlays
{
    private static readonly RColor s_solidMoving = new(40, 220, 90, 255);
    private static readonly RColor s_solidStatic = new(90, 150, 230, 255);
    private static readonly RColor s_trigger = new(255, 170, 30, 255);
    // Drawing runs on the window's thread only; the list is reused frame after frame.
    private static readonly List<CollisionVolume> s_colliders = new();
    /// <summary>
    /// Counts lines drawn per mesh, three to a triangle, so an edge shared by two triangles counts
    /// twice. The check comes before each triangle: drawing stops after 6667 triangles, at 20001
    /// lines.
    /// </summary>
    private const int MAX_MESH_EDGES = 20000;

    static partial void DrawColliderOutlines(World world)
    {
        var physics = world.Physics;
        physics.GetColliders(s_colliders);
        for (int i = 0; i < s_colliders.Count; i++)
        {
            var v = s_colliders[i];
            if (!v.IsActiveAndEnabled) continue;
            // Being a trigger wins over having a body: a trigger on a moving body is drawn in the
            // trigger colour.
            RColor color = v.isTrigger ? s_trigger : v.AttachedBody != null ? s_solidMoving : s_solidStatic;
            switch (v)
            {
                case BoxVolume box: DrawBox(box, color); break;
                case SphereVolume sphere: Raylib.DrawSphereWires(ToV(sphere.WorldCenter), sphere.WorldRadius, 8, 12, color); break;
                case CapsuleVolume capsule:
                    capsule.GetWorldSegment(out Vec3 a, out Vec3 b, out float r);
                    Raylib.DrawCapsuleWires(ToV(a), ToV(b), r, 12, 4, color);
                    break;
                case MeshVolume mesh: DrawMesh(mesh, color); break;
                default:
                    var bounds = v.Bounds;
                    Raylib.DrawCubeWiresV(ToV(bounds.Center), ToV(bounds.Size), color);
                    break;
            }
        }
        // The list is static, so leaving it filled would keep removed volumes reachable until the
        // next call.
        s_colliders.Clear();
    }

    private static void DrawBox(BoxVolume box, RColor color)
    {
        Vec3 c = box.WorldCenter;
        Vec3 h = box.WorldHalfExtents;
        Quat q = box.Transform.Rotation;
        // Half-edges turned into world space. Each bit of a corner's number picks the sign of one
        // of them: corner 5 (binary 101) is c + x - y + z.
        Vec3 x = q * new Vec3(h.x, 0, 0), y = q * new Vec3(0, h.y, 0), z = q * new Vec3(0, 0, h.z);
        Span<Vector3> p = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
            p[i] = ToV(c + ((i & 1) != 0 ? x : -x) + ((i & 2) != 0 ? y : -y) + ((i & 4) != 0 ? z : -z));
        // Twelve edges: corners that differ in exactly one bit.
        for (int i = 0; i < 8; i++)
            for (int bit = 1; bit < 8; bit <<= 1)
                if ((i & bit) == 0) Raylib.DrawLine3D(p[i], p[i | bit], color);
    }

    private static void DrawMesh(MeshVolume mesh, RColor color)
    {
        var tris = mesh.Triangles;
        int edges = 0;
        for (int i = 0; i + 2 < tris.Count && edges < MAX_MESH_EDGES; i += 3, edges += 3)
        {
            Vector3 a = ToV(mesh.GetWorldVertex(tris[i])), b = ToV(mesh.GetWorldVertex(tris[i + 1])), c = ToV(mesh.GetWorldVertex(tris[i + 2]));
            Raylib.DrawLine3D(a, b, color);
            Raylib.DrawLine3D(b, c, color);
            Raylib.DrawLine3D(c, a, color);
        }
    }

    private static Vector3 ToV(Vec3 v) => new(v.x, v.y, v.z);
}
