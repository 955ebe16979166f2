using Ostrel.Engine;

namespace Ostrel;

/// <summary>Reports the start of a collision with an object of one tag.</summary>
public class CollisionEnterEvent : Component
{
    public string tagToReactTo = "";
    public InvokableEvent onCollisionEnter = new();

    protected override void OnCollisionBegan(ContactInfo contact)
    {
        if (string.Equals(contact.SceneObject.Tag, tagToReactTo, StringComparison.Ordinal)) onCollisionEnter.Invoke();
    }
}
