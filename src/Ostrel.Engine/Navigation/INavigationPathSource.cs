namespace Ostrel.Engine;

/// <summary>
/// Plans the corners of a walk from one point to another. A navigation mesh implements it; without
/// one, a <see cref="NavigationAgent"/> walks a straight line on the ground.
/// </summary>
public interface INavigationPathSource
{
    /// <summary>
    /// Fills <paramref name="corners"/> (cleared first) with the points to walk through after
    /// <paramref name="from"/>, ending at the reachable point nearest to <paramref name="to"/>.
    /// Returns false, leaving it empty, when no path exists. Must not allocate in steady use.
    /// </summary>
    bool FindPath(Vec3 from, Vec3 to, List<Vec3> corners);
}
