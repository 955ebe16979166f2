namespace Ostrel.Engine;

/// <summary>Two colliders, at least one a trigger, that overlapped at a recent step.</summary>
internal sealed class TriggerPair
{
    public CollisionVolume A = null!, B = null!;   // A has the lower id
    public long Key;
    public int Stamp;                              // last step the overlap was seen
    public bool EnteredA, EnteredB;                // each side heard the enter
    public bool Closed;
    public SceneObject? BodyObjectA, BodyObjectB;  // the sides' body objects when last seen
    public long SortKey;                           // orders the pairs opened in one step

    public void Reset()
    {
        A = B = null!;
        BodyObjectA = BodyObjectB = null;
        Key = 0;
        Stamp = 0;
        EnteredA = EnteredB = Closed = false;
    }
}
