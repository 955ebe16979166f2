namespace Ostrel.AI;

/// <summary>
/// What a signal says is near, as bits of a mask. Receivers count bits 0 to 3 only
/// (<see cref="NUM_SIGNALS"/> of them); higher bits are ignored.
/// </summary>
[Flags]
public enum SignalType
{
    NONE = 0,
    DUMMY = 1,
    NEAR_ENEMY = 2,
    NEAR_PLAYER = 4,
    LAST_SIGNAL = 8,
    NUM_SIGNALS = 4,
}
