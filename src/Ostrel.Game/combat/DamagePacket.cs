using Ostrel.Engine;

namespace Ostrel.Combat;

/// <summary>
/// One hit on its way from a dealer through a location and a filter to the hit points. The
/// location and the filter change <see cref="amount"/> in place, so everyone after them sees
/// the scaled (or zeroed) amount. Dealers keep one packet each and refill it for every hit with
/// <see cref="Set(int, DamageType, int, Vec3, int)"/>, so hits allocate nothing; a listener that
/// wants to keep a hit copies the values it needs.
/// </summary>
public sealed class DamagePacket
{
    /// <summary>Identity of the hit: all packets of one swing or one blast share it.</summary>
    public int damageId = -1;
    public DamageType type = DamageType.NONE;
    public int amount;
    /// <summary>World position of the hit, where its effect is shown.</summary>
    public Vec3 location;
    /// <summary>Identity of the dealer, reported by the filter; -1 when unknown.</summary>
    public int sourceId = -1;
    /// <summary>Impulse for the hit body.</summary>
    public Vec3 forceApplied;
    /// <summary>The body to push; null gives no push.</summary>
    public PhysicsBody? rigidBody;

    public DamagePacket() { }

    public DamagePacket(int damageId, DamageType damageType, int damageAmount, Vec3 damageLocation)
    {
        Set(damageId, damageType, damageAmount, damageLocation);
    }

    public DamagePacket(int damageId, DamageType damageType, int damageAmount, Vec3 damageLocation, int damageSourceId)
    {
        Set(damageId, damageType, damageAmount, damageLocation, damageSourceId);
    }

    /// <summary>Back to the defaults of a new packet.</summary>
    public DamagePacket Clear()
    {
        damageId = -1;
        type = DamageType.NONE;
        amount = 0;
        location = Vec3.Zero;
        sourceId = -1;
        forceApplied = Vec3.Zero;
        rigidBody = null;
        return this;
    }

    /// <summary>As a new packet made with these values: no push, and the source unknown unless given.</summary>
    public DamagePacket Set(int damageId, DamageType damageType, int damageAmount, Vec3 damageLocation, int damageSourceId = -1)
    {
        Clear();
        this.damageId = damageId;
        type = damageType;
        amount = damageAmount;
        location = damageLocation;
        sourceId = damageSourceId;
        return this;
    }

    public override string ToString() => $"hit {damageId}: {amount} {type} at {location} from {sourceId}";
}
