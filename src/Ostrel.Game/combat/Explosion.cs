using Ostrel.Engine;
using Ostrel.GameEvents;

namespace Ostrel.Combat;

/// <summary>
/// A short-lived blast: before its first frame it raises its effect channel; in its first
/// physics step it damages every location in its sphere with one shared id; in the first
/// physics step of a later frame it pushes each body in its sphere on the layers of
/// <see cref="applyForceMask"/> (a ragdoll once, at its root); in the frame step after that it
/// destroys its object (or, in a pooled copy, takes it out of play whole, see <see cref="TemplatePools.End"/>). Frames without a physics step only delay the sequence.
/// </summary>
public class Explosion : Component, IContentValidation
{
    public GameEventVector3? effectCreator;
    public int damageAmount;
    public DamageType damageType = DamageType.NONE;
    /// <summary>Layers whose bodies are pushed: bit n stands for layer n.</summary>
    public int applyForceMask;
    public float explosionForce;
    /// <summary>Radius of the sphere for both the damage and the push.</summary>
    public float radius;
    public int damageSourceId;
    [NonSerialized] public bool damageApplied;
    [NonSerialized] public bool impulseApplied;
    [NonSerialized] public bool secondFrame;

    private readonly DamagePacket _packet = new();
    // Sized when the blast is made (with its barrel or bomb, at load), not when it goes off.
    private readonly List<CollisionVolume> _colliders = new(64);
    private readonly List<PhysicsBody> _pushed = new(32);
    private bool _reportedNoIds;

    /// <summary>The source id written into the packets; takes effect when called before the damage step.</summary>
    public void SetDamageSourceId(int id) => damageSourceId = id;

    protected override void BeforeFirstFrame()
    {
        if (effectCreator != null) effectCreator.Raise(Transform.Position);
        else Log.Error($"Explosion on '{SceneObject.HierarchyPath}' has no effectCreator: it shows nothing");
    }

    protected override void EachPhysicsStep()
    {
        if (!secondFrame)
        {
            if (!damageApplied) DamageStep();
        }
        else if (!impulseApplied) PushStep();
    }

    protected override void EachFrame()
    {
        if (secondFrame && impulseApplied) TemplatePools.End(World, SceneObject);
        else if (damageApplied) secondFrame = true;
    }

    private void DamageStep()
    {
        var ids = DealerIds.Find(this, ref _reportedNoIds);
        if (ids != null)
        {
            int id = ids.GenerateId();
            Vec3 centre = Transform.Position;
            World.Physics.OverlapSphere(centre, radius, _colliders);
            for (int i = 0; i < _colliders.Count; i++)
            {
                var c = _colliders[i];
                var location = c.SceneObject.GetComponent<DamageLocation>();
                if (location == null) continue;
                location.TakeDamage(_packet.Set(id, damageType, damageAmount, c.ClosestPoint(centre), damageSourceId));
            }
            _colliders.Clear();
        }
        damageApplied = true;
    }

    private void PushStep()
    {
        Vec3 centre = Transform.Position;
        World.Physics.OverlapSphere(centre, radius, _colliders, applyForceMask);
        _pushed.Clear();
        for (int i = 0; i < _colliders.Count; i++)
        {
            var obj = _colliders[i].SceneObject;
            var body = obj.GetComponent<PhysicsBody>();
            if (body == null) continue;
            if (obj.GetComponent<LimbJoint>() != null)
            {
                body = RagdollRoot(obj);
                if (body == null) continue;
            }
            if (_pushed.Contains(body)) continue;
            body.AddImpulse((body.Transform.Position - centre).Normalized * explosionForce);
            _pushed.Add(body);
        }
        _colliders.Clear();
        _pushed.Clear();
        impulseApplied = true;
    }

    /// <summary>Back to what a new copy of <paramref name="template"/> (its counterpart in the blast's template) has, for a pooled blast.</summary>
    internal void ResetForReuse(Explosion template)
    {
        effectCreator = template.effectCreator;
        damageAmount = template.damageAmount;
        damageType = template.damageType;
        applyForceMask = template.applyForceMask;
        explosionForce = template.explosionForce;
        radius = template.radius;
        damageSourceId = template.damageSourceId;
        damageApplied = impulseApplied = secondFrame = false;
        _packet.Clear();
        _colliders.Clear();
        _pushed.Clear();
        _reportedNoIds = false;
    }

    /// <summary>The body of the nearest object up from a limb that has a body and no limb joint; null past the top.</summary>
    internal static PhysicsBody? RagdollRoot(SceneObject limb)
    {
        for (var t = limb.Transform; t != null; t = t.Parent)
        {
            var o = t.SceneObject;
            var body = o.GetComponent<PhysicsBody>();
            if (body != null && o.GetComponent<LimbJoint>() == null) return body;
        }
        return null;
    }

    public void ValidateContent(List<string> problems)
    {
        if (effectCreator == null) problems.Add("effectCreator is not set: an explosion raises it to show itself");
        if (!(radius >= 0f)) problems.Add($"radius is {radius}: a sphere's radius cannot be negative");
        DealerIds.Validate(this, problems);
    }
}
