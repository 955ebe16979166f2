namespace Ostrel.Engine;

/// <summary>Two solid colliders in contact at a recent step, with what each side is told.</summary>
internal sealed class CollisionPair
{
    public CollisionVolume A = null!, B = null!;   // A has the lower id
    public long Key;
    public int Stamp;
    public bool BegunA, BegunB;
    public bool Closed;
    public SceneObject? BodyObjectA, BodyObjectB;
    /// <summary>What A's side hears (the other collider is B) and what B's side hears.</summary>
    public readonly ContactInfo InfoA = new(), InfoB = new();

    public void Reset()
    {
        A = B = null!;
        BodyObjectA = BodyObjectB = null;
        Key = 0;
        Stamp = 0;
        BegunA = BegunB = Closed = false;
        InfoA.Collider = InfoA.ThisCollider = null!;
        InfoB.Collider = InfoB.ThisCollider = null!;
        InfoA.ClearContacts();
        InfoB.ClearContacts();
    }
}
