namespace Ostrel.Engine;

/// <summary>
/// What a collision notification tells one side: the other collider, its object and body, the
/// contact points of this step and the relative velocity. The physics layer owns and reuses each
/// instance for the life of the contact (and later contacts), so read it during the notification
/// and copy what must be kept.
/// </summary>
public sealed class ContactInfo
{
    private ContactPoint[] _points = new ContactPoint[4];

    /// <summary>The other side's collider.</summary>
    public CollisionVolume Collider { get; internal set; } = null!;
    /// <summary>The receiving side's own collider.</summary>
    public CollisionVolume ThisCollider { get; internal set; } = null!;
    public SceneObject SceneObject => Collider.SceneObject;
    public Transform Transform => Collider.Transform;
    /// <summary>The other side's body, or null when the other collider is static.</summary>
    public PhysicsBody? Body => Collider.AttachedBody;

    /// <summary>Number of contact points this step (0 when the collision has ended).</summary>
    public int ContactCount { get; private set; }

    /// <summary>Velocity of the receiving side at the first contact point relative to the other side's (world units per second).</summary>
    public Vec3 RelativeVelocity { get; internal set; }

    public ContactPoint GetContact(int index)
    {
        if ((uint)index >= (uint)ContactCount) throw new ArgumentOutOfRangeException(nameof(index), index, $"There are {ContactCount} contact points.");
        return _points[index];
    }

    /// <summary>Copies this step's contact points into <paramref name="results"/> (cleared first) and returns their number.</summary>
    public int GetContacts(List<ContactPoint> results)
    {
        results.Clear();
        for (int i = 0; i < ContactCount; i++) results.Add(_points[i]);
        return ContactCount;
    }

    internal void ClearContacts() => ContactCount = 0;

    internal void AddContact(in ContactPoint p)
    {
        if (ContactCount == _points.Length) Array.Resize(ref _points, _points.Length * 2);
        _points[ContactCount++] = p;
    }
}
