/*
 * Steers the object's physics body from the arrow keys and turns the object itself by the distance
 * its velocity covers in the frame.
 */
using Ostrel.Engine;

namespace Ostrel.GuardSquad;

/// <summary>A ball pushed by the arrow keys that turns as it rolls, so its rolling shows.</summary>
public class RollingSphere : Component, IContentValidation
{
    public float ballRadius = 0.5f;
    public float steeringMag = 100f;

    protected override void EachFrame()
    {
        var body = GetComponent<PhysicsBody>();
        if (body == null) return;
        var input = World.Input;
        // Left wins when both keys are held, as Down does below.
        float x = input.GetKey(Key.LeftArrow) ? -1f : input.GetKey(Key.RightArrow) ? 1f : 0f;
        float z = input.GetKey(Key.DownArrow) ? -1f : input.GetKey(Key.UpArrow) ? 1f : 0f;
        float dt = Clock.DeltaTime;
        body.AddAcceleration(new Vec3(x, 0f, z) * steeringMag * dt);

        Vec3 s = body.Velocity * dt;
        // Rolling distance over radius gives radians, turned into degrees: 0.5 units on a 0.5
        // radius is 1 radian, about 57.3.
        float angle = s.Length * 57.295776f / ballRadius;
        Vec3 axis = Vec3.Cross(Vec3.Up, s).Normalized;
        // Multiplied on the left, so the turn is about the parent's axes, not the ball's already
        // rotated ones.
        Transform.LocalRotation = Quat.Euler(axis * angle) * Transform.LocalRotation;
    }

    public void ValidateContent(List<string> problems)
    {
        if (SceneObject.GetComponent<PhysicsBody>() == null) problems.Add("a RollingSphere needs a PhysicsBody on its object");
    }
}
