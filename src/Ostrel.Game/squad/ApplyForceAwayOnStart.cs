using Ostrel.Engine;

namespace Ostrel.GuardSquad;

/// <summary>Before its first frame, gives the body on its object one impulse away from <see cref="centre"/>, never downwards.</summary>
public class ApplyForceAwayOnStart : Component, IContentValidation
{
    public float forceAmount = 100f;
    public Transform? centre;

    protected override void BeforeFirstFrame()
    {
        var body = GetComponent<PhysicsBody>();
        if (body == null || centre == null) return;
        Vec3 d = Transform.Position - centre.Position;
        if (d.y < 0f) d.y = 0f;
        body.AddImpulse(d.Normalized * forceAmount);
    }

    public void ValidateContent(List<string> problems)
    {
        if (SceneObject.GetComponent<PhysicsBody>() == null) problems.Add("an ApplyForceAwayOnStart needs a PhysicsBody on its object");
        if (centre == null) problems.Add("ApplyForceAwayOnStart.centre is not set");
    }
}
