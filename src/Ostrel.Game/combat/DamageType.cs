namespace Ostrel.Combat;

/// <summary>
/// Kinds of hit, one bit each. A packet carries one kind; a filter or effect entry holds a mask
/// and accepts a packet when the two share a bit, so <see cref="NONE"/> accepts nothing.
/// </summary>
[Flags]
public enum DamageType
{
    NONE = 0,
    PLAYER_MELEE = 1,
    PLAYER_RANGED = 2,
    ENEMY_MELEE = 4,
    ENEMY_RANGED = 8,
}
