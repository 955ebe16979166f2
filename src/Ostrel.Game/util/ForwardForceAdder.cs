using Ostrel.Engine;

namespace Ostrel;

/// <summary>Pushes the body on its object along its forward axis, whatever its mass.</summary>
public class ForwardForceAdder : Component, IContentValidation
{
    /// <summary>Adds forward × <paramref name="amount"/> to the body's velocity at once (negative pushes back); nothing without a body.</summary>
    public void AddForce(float amount) => GetComponent<PhysicsBody>()?.AddVelocityChange(Transform.Forward * amount);

    public void ValidateContent(List<string> problems)
    {
        if (SceneObject.GetComponent<PhysicsBody>() == null) problems.Add("a ForwardForceAdder needs a PhysicsBody on its object");
    }
}
