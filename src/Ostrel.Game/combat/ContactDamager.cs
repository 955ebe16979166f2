using Ostrel.Engine;

namespace Ostrel.Combat;

/// <summary>
/// A hurting volume: every <see cref="timeSpan"/> seconds of physics time it hurts each damage
/// location that stays inside its trigger, each with an id of its own, so a body takes the
/// damage once per part inside. The period runs from creation, whether anything is inside or
/// not, and carries its remainder from one damage step to the next.
/// </summary>
public class ContactDamager : Component, IContentValidation
{
    public float timeSpan = 0.333f;
    public int damagePerTimespan = 1;
    public DamageType damageType = DamageType.PLAYER_MELEE;
    [NonSerialized] public double time;
    /// <summary>Set during a physics step in which damage is dealt.</summary>
    [NonSerialized] public bool damageFrame;

    private readonly DamagePacket _packet = new();
    private bool _reportedNoIds;

    protected override void EachPhysicsStep()
    {
        time += Clock.FixedDeltaTime;
        if (!(timeSpan > 0f))
        {
            // No period to wait for: every step deals damage.
            damageFrame = true;
            time = 0;
        }
        else if (Clock.Reached(time, timeSpan))
        {
            damageFrame = true;
            time = Math.Max(0, time - timeSpan) % timeSpan;
        }
        else damageFrame = false;
    }

    protected override void OnTriggerStayed(CollisionVolume other)
    {
        if (!damageFrame) return;
        var location = other.SceneObject.GetComponent<DamageLocation>();
        if (location == null || DealerIds.IsOwnBody(this, location)) return;
        var ids = DealerIds.Find(this, ref _reportedNoIds);
        if (ids == null) return;
        location.TakeDamage(_packet.Set(ids.GenerateId(), damageType, damagePerTimespan, other.ClosestPoint(Transform.Position)));
    }

    public void ValidateContent(List<string> problems)
    {
        if (!(timeSpan > 0f)) problems.Add($"timeSpan is {timeSpan}: the period between two damage steps must be above 0 seconds");
        DealerIds.Validate(this, problems);
    }
}
