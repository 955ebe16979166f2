namespace Ostrel.Engine;

/// <summary>One point of a contact: where the surfaces meet, the normal there and how deep they overlap.</summary>
public readonly struct ContactPoint
{
    public ContactPoint(Vec3 point, Vec3 normal, float separation)
    {
        Point = point;
        Normal = normal;
        Separation = separation;
    }

    /// <summary>World position of the contact (on the other collider's surface).</summary>
    public Vec3 Point { get; }
    /// <summary>Unit normal pointing from the other collider towards the receiving one (the way the receiver is pushed).</summary>
    public Vec3 Normal { get; }
    /// <summary>Distance between the surfaces along the normal; negative while they overlap.</summary>
    public float Separation { get; }
}
