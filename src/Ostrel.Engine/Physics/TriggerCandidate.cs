using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Ostrel.Engine;

/// <summary>
/// Two shapes, at least one a trigger's, whose boxes in the simulation's tree overlap: the tree
/// reports them when either is placed in it, and they are tested each step until those boxes part.
/// The last verdict each way is kept with the poses it was found at, so pairs at rest are not
/// tested again. Candidates are kept by value, side by side in one array, because the walk after
/// each step reads them all and finds them cold: a list of separate objects cost a cache miss each.
/// </summary>
internal struct TriggerCandidate
{
    public RigidBodyShape First, Second;   // First has the lower shape id
    public CollisionVolume FirstVolume, SecondVolume;
    public ShapePairKey Key;

    // Poses of First's and Second's bodies when the verdicts were found.
    public JVector FirstPosition, SecondPosition;
    public JQuaternion FirstOrientation, SecondOrientation;
    /// <summary>Whether First's collider, as a trigger, overlaps Second's shape (and back), when known for those poses.</summary>
    public bool FirstKnown, SecondKnown, FirstOverlaps, SecondOverlaps;
    /// <summary>The trigger pairs last opened or kept through this candidate, each way.</summary>
    public TriggerPair? FirstPair, SecondPair;

    public TriggerCandidate(RigidBodyShape first, CollisionVolume firstVolume, RigidBodyShape second, CollisionVolume secondVolume, ShapePairKey key)
    {
        First = first;
        Second = second;
        FirstVolume = firstVolume;
        SecondVolume = secondVolume;
        Key = key;
    }

    /// <summary>Forgets the verdicts unless the bodies stand where they stood when those were found.</summary>
    public void CheckPoses(ref Jitter2.Dynamics.RigidBodyData first, ref Jitter2.Dynamics.RigidBodyData second)
    {
        if (first.Position == FirstPosition && second.Position == SecondPosition
            && first.Orientation == FirstOrientation && second.Orientation == SecondOrientation) return;
        FirstPosition = first.Position;
        SecondPosition = second.Position;
        FirstOrientation = first.Orientation;
        SecondOrientation = second.Orientation;
        FirstKnown = SecondKnown = false;
    }
}

/// <summary>
/// What the trigger walk after a step asks of a collider, found at its first candidate in that
/// walk and read from here at the rest (a collider sits in several candidates; nothing changes
/// while the walk runs, as no component code runs in it).
/// </summary>
internal struct TriggerFacts
{
    public const int LIVE = 1;    // registered, on a body that detects collisions
    public const int SHAPES = 2;  // has shapes of its own

    public int Walk;              // the walk these were found in (0: none yet)
    public int Flags;
    public int Layer;             // its object's layer
}

/// <summary>Two shape ids, the lower first.</summary>
internal readonly struct ShapePairKey(ulong low, ulong high) : IEquatable<ShapePairKey>
{
    public readonly ulong Low = low, High = high;

    public bool Equals(ShapePairKey other) => Low == other.Low && High == other.High;
    public override bool Equals(object? obj) => obj is ShapePairKey k && Equals(k);
    public override int GetHashCode() => (Low * 0x9E3779B97F4A7C15UL ^ High).GetHashCode();
}
