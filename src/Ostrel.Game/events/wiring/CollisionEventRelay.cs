using Ostrel.Engine;

namespace Ostrel;

/// <summary>Relays the collisions of this object's colliders as events, unfiltered.</summary>
public class CollisionEventRelay : Component
{
    /// <summary>The event of one collision moment: (the reporting relay, the collision as the physics layer reports it).</summary>
    public class CollisionEvent : InvokableEvent<CollisionEventRelay, ContactInfo> { }

    [DesignerField] private CollisionEvent _onCollisionEnter = new();
    [DesignerField] private CollisionEvent _onCollisionStay = new();
    [DesignerField] private CollisionEvent _onCollisionExit = new();

    public CollisionEvent onCollisionEnter => _onCollisionEnter;
    public CollisionEvent onCollisionStay => _onCollisionStay;
    public CollisionEvent onCollisionExit => _onCollisionExit;

    protected override void OnCollisionBegan(ContactInfo contact) => _onCollisionEnter.Invoke(this, contact);
    protected override void OnCollisionContinued(ContactInfo contact) => _onCollisionStay.Invoke(this, contact);
    protected override void OnCollisionEnded(ContactInfo contact) => _onCollisionExit.Invoke(this, contact);
}
