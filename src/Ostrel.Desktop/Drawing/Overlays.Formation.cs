using Ostrel.AI;
using Ostrel.Engine;
using Ostrel.GuardSquad;
using Raylib_cs;

namespace Ostrel.Desktop.Drawing;

/// <summary>
/// The formation debug view, inside the 3D pass: for each guard director, the radius the rally
/// offset may reach around the origin, the rally point, each active guard's slot, and a line
/// from every guard to its destination.
/// </summary>
internal static partial class Overlays
{
    private static readonly List<GuardDirector> s_directors = new();
    private static readonly Color RALLY_COLOR = new(1f, 0.85f, 0.1f);
    private static readonly Color RADIUS_COLOR = new(1f, 0.85f, 0.1f, 0.6f);
    private static readonly Color SLOT_COLOR = new(0.2f, 0.95f, 1f);
    private static readonly Color PATH_COLOR = new(1f, 1f, 1f, 0.7f);
    private const float LIFT = 0.03f; // above the ground, so lines on it are not hidden

    static partial void DrawFormationDebug(World world)
    {
        s_directors.Clear();
        world.FindAll(s_directors);
        for (int d = 0; d < s_directors.Count; d++)
        {
            var director = s_directors[d];
            if (!director.IsActiveAndEnabled) continue;
            Vec3 origin = director.dynamicOrigin != null ? director.dynamicOrigin.Position : Vec3.Zero;
            Vec3 lift = new(0f, LIFT, 0f);

            var circleCentre = RaylibMath.ToRaylib(origin + lift);
            // The library's circles lie in the xy plane: turn them onto the ground.
            Raylib.DrawCircle3D(circleCentre, director.movementRadius, new System.Numerics.Vector3(1f, 0f, 0f), 90f, RaylibMath.ToRaylib(RADIUS_COLOR));
            Vec3 rally = director.RallyPoint;
            Raylib.DrawLine3D(RaylibMath.ToRaylib(origin + lift), RaylibMath.ToRaylib(rally + lift), RaylibMath.ToRaylib(RADIUS_COLOR));
            Raylib.DrawSphere(RaylibMath.ToRaylib(rally + lift), 0.12f, RaylibMath.ToRaylib(RALLY_COLOR));

            var slots = director.targetPositions;
            int count = Math.Min(director.numGuards, slots.Length);
            var slotColor = RaylibMath.ToRaylib(SLOT_COLOR);
            for (int i = 0; i < count; i++)
            {
                var p = RaylibMath.ToRaylib(slots[i] + lift);
                Raylib.DrawCubeWires(p, 0.22f, 0.02f, 0.22f, slotColor);
                Raylib.DrawCircle3D(p, 0.14f, new System.Numerics.Vector3(1f, 0f, 0f), 90f, slotColor);
            }

            var parent = director.guardsParent;
            if (parent == null) continue;
            var pathColor = RaylibMath.ToRaylib(PATH_COLOR);
            for (int i = 0; i < parent.ChildCount; i++)
            {
                var agent = parent.GetChild(i).SceneObject.GetComponent<Agent>();
                if (agent == null || !agent.IsActiveAndEnabled) continue;
                Raylib.DrawLine3D(RaylibMath.ToRaylib(agent.Position + lift), RaylibMath.ToRaylib(agent.Destination + lift), pathColor);
            }
        }
    }
}
