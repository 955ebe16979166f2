using Ostrel.Engine;
using Ostrel.GameEvents;

namespace Ostrel.Combat;

/// <summary>
/// Shows a hit: for each kind of hit, a channel raised with the hit position when the hit did
/// damage and another when it did none. Listeners of the channels spawn the effect.
/// </summary>
public class DamageEffects : Component
{
    /// <summary>The two channels of the hit kinds in <see cref="type"/>.</summary>
    public class DamageEffectType
    {
        public DamageType type;
        /// <summary>Raised for hits of 0 points or less.</summary>
        public GameEventVector3? noDamageSpawnEvent;
        /// <summary>Raised for hits of 1 point or more.</summary>
        public GameEventVector3? damageSpawnEvent;

        public GameEventVector3? GetEvent(int damage) => damage > 0 ? damageSpawnEvent : noDamageSpawnEvent;
    }

    /// <summary>Used when no entry of <see cref="effectTypes"/> matches.</summary>
    public DamageEffectType? defaultType;
    /// <summary>Searched in order; the first whose mask shares a bit with the hit's kind is used.</summary>
    public List<DamageEffectType> effectTypes = new();

    public void SpawnEffect(DamageType type, int amount, Vec3 location)
    {
        DamageEffectType? entry = null;
        var list = effectTypes;
        if (list != null)
            for (int i = 0; i < list.Count; i++)
                if (list[i] != null && (list[i].type & type) != 0) { entry = list[i]; break; }
        entry ??= defaultType;
        entry?.GetEvent(amount)?.Raise(location);
    }
}
