namespace Ostrel.Engine;

/// <summary>The path without a navigation mesh: straight to the destination, on the walker's own height.</summary>
public sealed class StraightLinePathSource : INavigationPathSource
{
    public static readonly StraightLinePathSource Instance = new();

    public bool FindPath(Vec3 from, Vec3 to, List<Vec3> corners)
    {
        corners.Clear();
        corners.Add(new Vec3(to.x, from.y, to.z));
        return true;
    }
}
