using Ostrel.Engine;

namespace Ostrel.AI;

/// <summary>
/// Counts, per signal bit, how many transmitter overlaps currently reach the agent. A signal is on
/// while its count is above zero, so overlapping volumes and several colliders of one agent keep
/// it on until the last overlap ends.
/// </summary>
public sealed class SignalReceiver : Component
{
    private const int COUNTED_BITS = (int)SignalType.NUM_SIGNALS;

    /// <summary>Entry i counts the current overlaps that carry bit i; never negative.</summary>
    [NonSerialized] public int[] signalCounts = new int[COUNTED_BITS];

    protected override void OnCreate() => signalCounts = new int[COUNTED_BITS];

    public void AddSignals(SignalType inputMask)
    {
        for (int i = 0; i < COUNTED_BITS; i++)
            if (((int)inputMask & (1 << i)) != 0) signalCounts[i]++;
    }

    /// <summary>One fewer of each type in the mask; a leave without its enter leaves the count at 0.</summary>
    public void RemoveSignals(SignalType inputMask)
    {
        for (int i = 0; i < COUNTED_BITS; i++)
            if (((int)inputMask & (1 << i)) != 0 && signalCounts[i] > 0) signalCounts[i]--;
    }

    /// <summary>Whether the lowest counted bit of <paramref name="type"/> has a count above 0; false when none of bits 0 to 3 is set.</summary>
    public bool IsSignalOn(SignalType type)
    {
        for (int i = 0; i < COUNTED_BITS; i++)
            if (((int)type & (1 << i)) != 0) return signalCounts[i] > 0;
        return false;
    }
}
