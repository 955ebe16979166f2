using Ostrel.Engine;

namespace Ostrel.AI;

/// <summary>An ordered list of waypoints, gathered from the hierarchy by an authoring step.</summary>
public class WaypointList : Component, IAuthoringStep
{
    public Waypoint[]? waypoints;

    public int numWaypoints => waypoints?.Length ?? 0;

    /// <summary>The position of the waypoint at <paramref name="index"/>, clamped into the list; zero for an empty list.</summary>
    public Vec3 GetWaypointPos(int index)
    {
        if (waypoints == null || waypoints.Length == 0) return Vec3.Zero;
        index = MathUtil.Clamp(index, 0, waypoints.Length - 1);
        return waypoints[index].Transform.Position;
    }

    /// <summary>
    /// Authoring step: fills <see cref="waypoints"/> with the waypoints of the whole hierarchy this
    /// list belongs to, depth first in child order. Objects switched off are skipped with everything
    /// under them, and only leaves count: a waypoint with children stands for its children.
    /// </summary>
    public void FillWaypointsFromHierarchy()
    {
        var found = new List<Waypoint>();
        Collect(Transform.Root, found);
        waypoints = found.ToArray();
    }

    /// <summary>Fills an unset or empty list; a list the designer already has is kept (empty it to gather again).</summary>
    public void RunAuthoringStep(AuthoringContext context)
    {
        if (waypoints is { Length: > 0 }) return;
        FillWaypointsFromHierarchy();
        context.Report($"gathered {waypoints!.Length} waypoints");
    }

    private static void Collect(Transform node, List<Waypoint> found)
    {
        if (!node.SceneObject.ActiveSelf) return;
        if (node.ChildCount > 0)
        {
            for (int i = 0; i < node.ChildCount; i++) Collect(node.GetChild(i), found);
            return;
        }
        var w = node.SceneObject.GetComponent<Waypoint>();
        if (w != null) found.Add(w);
    }
}
