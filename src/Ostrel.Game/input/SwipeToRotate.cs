using Ostrel.Engine;

namespace Ostrel;

/// <summary>
/// Turns drags into a rotation of its object: each drag adds Euler degrees per canvas unit to an
/// accumulated rotation (held to per-axis bounds), and each physics step turns the object
/// towards that rotation, applied on top of its rotation at creation, at <see cref="speed"/>
/// degrees per second, leaving it alone once it is within <see cref="stopRotationAngle"/>.
/// </summary>
public sealed class SwipeToRotate : Component
{
    public Vec3 rotationPerUnitX = new(0f, 0.5f, 0f);
    public Vec3 rotationPerUnitY = new(0.5f, 0f, 0f);
    public float speed = 45f;
    public float stopRotationAngle = 1f;
    public Vec3 maxRotation = new(180f, 180f, 180f);
    public Vec3 minRotation = new(-180f, -180f, -180f);
    public Vec3 cumulativeRotation;
    public Quat originalLocalRot = Quat.Identity;
    public double lastTime;

    protected override void OnCreate() => originalLocalRot = Transform.LocalRotation;

    /// <summary>Wired by designers to a drag event in canvas units.</summary>
    public void OnDrag(Vec2 dragDist)
    {
        Vec3 c = rotationPerUnitX * dragDist.x + rotationPerUnitY * dragDist.y + cumulativeRotation;
        cumulativeRotation = new Vec3(
            MathUtil.Clamp(c.x, minRotation.x, maxRotation.x),
            MathUtil.Clamp(c.y, minRotation.y, maxRotation.y),
            MathUtil.Clamp(c.z, minRotation.z, maxRotation.z));
    }

    protected override void EachPhysicsStep()
    {
        double now = Clock.Time;
        float dt = (float)(now - lastTime);
        lastTime = now;
        if (cumulativeRotation.SqrLength == 0f) return;

        Quat target = Quat.Euler(cumulativeRotation) * originalLocalRot;
        Quat current = Transform.LocalRotation;
        float dot = Quat.Dot(current, target);
        float angle = dot > 0.999999f ? 0f : 2f * MathF.Acos(MathF.Min(MathF.Abs(dot), 1f)) * MathUtil.RAD_TO_DEG;
        if (angle <= stopRotationAngle) return;

        float step = MathF.Min(angle, dt * speed);
        Transform.LocalRotation = Quat.Lerp(current, target, step / angle);
    }
}
