namespace Ostrel.Engine;

/// <summary>
/// A planned path: its corners from the start to the end, each on the navigation mesh. The
/// holder keeps one and lets the planner refill it, so re-planning reuses the same buffer.
/// </summary>
public sealed class NavigationPath
{
    private readonly List<Vec3> _corners = new();

    public NavigationPathStatus Status { get; internal set; }

    /// <summary>The number of corners (0 for an invalid path; otherwise at least 2, start and end).</summary>
    public int Count => _corners.Count;

    public Vec3 this[int index] => _corners[index];

    /// <summary>The last corner, or the zero vector for an empty path.</summary>
    public Vec3 End => _corners.Count == 0 ? Vec3.Zero : _corners[^1];

    /// <summary>The length of the polyline through the corners.</summary>
    public float Length
    {
        get
        {
            float total = 0f;
            for (int i = 1; i < _corners.Count; i++) total += Vec3.Distance(_corners[i - 1], _corners[i]);
            return total;
        }
    }

    public void Clear()
    {
        _corners.Clear();
        Status = NavigationPathStatus.Invalid;
    }

    internal void Add(Vec3 corner) => _corners.Add(corner);

    public override string ToString() => $"{Status} path of {Count} corners";
}
