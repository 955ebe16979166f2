namespace Ostrel.Engine;

/// <summary>How far a planned path gets.</summary>
public enum NavigationPathStatus
{
    /// <summary>No path: the start is not on (or near) any navigation mesh.</summary>
    Invalid = 0,
    /// <summary>The goal cannot be reached; the path ends at the reachable point nearest to it.</summary>
    Partial = 1,
    /// <summary>The path ends at the goal (or at the point of the mesh right under or beside it).</summary>
    Complete = 2,
}
