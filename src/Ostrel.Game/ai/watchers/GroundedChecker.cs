using Ostrel.Engine;

namespace Ostrel;

/// <summary>Whether something is below the agent, by a short ray cast straight down each physics step.</summary>
public class GroundedChecker : Component
{
    /// <summary>Offset of the ray's origin from the object's position, in world axes (not turned with the object).</summary>
    public Vec3 rayOriginOffset;
    public float rayLength = 1f;

    private bool _isGrounded;

    public bool isGrounded
    {
        get => _isGrounded;
        private set => _isGrounded = value;
    }

    protected override void EachPhysicsStep()
    {
        isGrounded = World.Physics.Raycast(Transform.Position + rayOriginOffset, Vec3.Down, rayLength);
    }
}
