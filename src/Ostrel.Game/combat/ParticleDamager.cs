using Ostrel.Engine;

namespace Ostrel.Combat;

/// <summary>
/// On a particle system: each particle that hits an object with a damage location of its own
/// (not one on a parent) hurts it, with an id of its own per hit.
/// </summary>
public class ParticleDamager : Component, IContentValidation
{
    public int damage = 1;
    public DamageType damageType = DamageType.PLAYER_MELEE;

    private readonly DamagePacket _packet = new();
    private bool _reportedNoIds;

    protected override void OnParticleHit(SceneObject other)
    {
        var location = other.GetComponent<DamageLocation>();
        if (location == null || DealerIds.IsOwnBody(this, location)) return;
        var ids = DealerIds.Find(this, ref _reportedNoIds);
        if (ids == null) return;
        location.TakeDamage(_packet.Set(ids.GenerateId(), damageType, damage, other.Transform.Position));
    }

    public void ValidateContent(List<string> problems) => DealerIds.Validate(this, problems);
}
