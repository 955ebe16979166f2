using Ostrel.Engine;

namespace Ostrel;

/// <summary>
/// Relays the colliders entering, staying in and leaving this object's trigger volume as events
/// (optionally only those with one of the listed tags). A failing listener is caught and logged,
/// so that the physics step goes on.
/// </summary>
public class TriggerEventRelay : Component
{
    /// <summary>The event of one contact moment: (the reporting relay, the other collider).</summary>
    public class TriggerEvent : InvokableEvent<TriggerEventRelay, CollisionVolume> { }

    /// <summary>Tags to relay; empty relays every collider.</summary>
    public List<string> confineToTheseTags = new();

    [DesignerField] private TriggerEvent _onTriggerEnter = new();
    [DesignerField] private TriggerEvent _onTriggerStay = new();
    [DesignerField] private TriggerEvent _onTriggerExit = new();

    public TriggerEvent onTriggerEnter => _onTriggerEnter;
    public TriggerEvent onTriggerStay => _onTriggerStay;
    public TriggerEvent onTriggerExit => _onTriggerExit;

    /// <summary>The first collider on this object, found at creation; none when it has none.</summary>
    public CollisionVolume? collider { get; private set; }

    protected override void OnCreate() => collider = GetComponent<CollisionVolume>();

    protected override void OnTriggerEntered(CollisionVolume other) => Relay(_onTriggerEnter, other);
    protected override void OnTriggerStayed(CollisionVolume other) => Relay(_onTriggerStay, other);
    protected override void OnTriggerLeft(CollisionVolume other) => Relay(_onTriggerExit, other);

    private void Relay(TriggerEvent triggerEvent, CollisionVolume other)
    {
        if (confineToTheseTags.Count > 0 && !HasListedTag(other.Tag)) return;
        try
        {
            triggerEvent.Invoke(this, other);
        }
        catch (Exception e)
        {
            Log.Error("Exception! (" + SceneObject.Name + "): " + e.StackTrace);
        }
    }

    private bool HasListedTag(string tag)
    {
        for (int i = 0; i < confineToTheseTags.Count; i++)
            if (string.Equals(confineToTheseTags[i], tag, StringComparison.Ordinal)) return true;
        return false;
    }
}
