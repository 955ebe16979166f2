/*
 * Shows the navigation data inside the 3D view: the outline of each polygon of each mesh, then the
 * way still ahead of each active agent that has a path. Both go through Lifted, so polygons and
 * paths are raised by the same height.
 */
using System.Numerics;
using Ostrel.Engine;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Ostrel.Desktop.Drawing;

internal static partial class Overlays
{
    // Lifted a little so that the outlines are not hidden in the ground they lie on.
    private const float NAVIGATION_LIFT = 0.03f;
    private static readonly RlColor s_meshEdge = new(40, 200, 190, 255);
    private static readonly RlColor s_pathLine = new(250, 210, 40, 255);
    private static readonly RlColor s_pathCorner = new(250, 120, 30, 255);

    static partial void DrawNavigationDebug(World world)
    {
        var navigation = world.Navigation;

        for (int m = 0; m < navigation.MeshCount; m++)
        {
            var mesh = navigation.GetMesh(m);
            for (int p = 0; p < mesh.PolygonCount; p++)
            {
                int n = mesh.GetPolygonCornerCount(p);
                // The remainder closes the outline: with 4 corners, k = 3 joins corner 3 to corner
                // 0.
                for (int k = 0; k < n; k++)
                    Raylib.DrawLine3D(Lifted(mesh.GetPolygonCorner(p, k)), Lifted(mesh.GetPolygonCorner(p, (k + 1) % n)), s_meshEdge);
            }
        }

        var agents = navigation.Agents;
        for (int i = 0; i < agents.Count; i++)
        {
            var agent = agents[i];
            if (!agent.IsActiveAndEnabled || !agent.HasPath) continue;
            // The line starts at the agent itself and then runs from corner to corner, so it
            // shortens as the agent moves along.
            Vector3 from = Lifted(agent.Transform.Position);
            int corners = agent.RemainingCornerCount;
            for (int c = 0; c < corners; c++)
            {
                Vector3 to = Lifted(agent.GetRemainingCorner(c));
                Raylib.DrawLine3D(from, to, s_pathLine);
                Raylib.DrawCube(to, 0.12f, 0.12f, 0.12f, s_pathCorner);
                from = to;
            }
        }
    }

    private static Vector3 Lifted(Vec3 v) => new(v.x, v.y + NAVIGATION_LIFT, v.z);
}
