using Ostrel.Engine;

namespace Ostrel.GuardSquad;

/// <summary>
/// How far a guard may go from his place in the formation: the guard director writes his slot
/// and the squad's leash here each frame, and what chases a raider asks <see cref="Clamp"/> where
/// to go, so a guard meets raiders near the king and does not run off after one while the king
/// walks on.
/// </summary>
public sealed class GuardLeash : Component
{
    /// <summary>The guard's slot in the formation, as of the director's last frame step.</summary>
    [NonSerialized] public Vec3 slot;
    /// <summary>How far from the slot the guard may go (0 or below: as far as he likes).</summary>
    [NonSerialized] public float radius;
    /// <summary>Whether the director has written a slot yet (a guard not in a formation has none).</summary>
    [NonSerialized] public bool hasSlot;

    /// <summary><paramref name="wanted"/>, or the nearest point to it within the leash of the slot (across the ground).</summary>
    public Vec3 Clamp(Vec3 wanted)
    {
        if (!hasSlot || !(radius > 0f)) return wanted;
        float dx = wanted.x - slot.x, dz = wanted.z - slot.z;
        float d2 = dx * dx + dz * dz;
        if (d2 <= radius * radius) return wanted;
        float k = radius / MathF.Sqrt(d2);
        return new Vec3(slot.x + dx * k, wanted.y, slot.z + dz * k);
    }
}
