using Ostrel.Engine;

namespace Ostrel;

/// <summary>
/// Shows that this object struck someone: when it comes into contact fast enough with an object
/// under a <see cref="RendererFlash"/> (a guard, the king), or enters a sensing volume of one (the
/// king's hit sense, which is where a hazard stuns him), that character flashes and the view
/// shakes a little, harder for a faster blow. Put it on a hazard's body, such as a boulder.
/// </summary>
public class HitFeedback : Component
{
    /// <summary>Closing speed (units per second) below which a touch is no hit.</summary>
    public float minimumSpeed = 1.5f;
    /// <summary>Shake at <see cref="fullSpeed"/> or more (world units); slower blows shake less.</summary>
    public float shakeAmplitude = 0.12f;
    public float shakeDuration = 0.25f;
    /// <summary>Closing speed at which the shake is full.</summary>
    public float fullSpeed = 7f;

    protected override void OnCollisionBegan(ContactInfo contact) => Hit(contact.SceneObject, contact.RelativeVelocity.Length);

    protected override void OnTriggerEntered(CollisionVolume other)
    {
        if (!other.isTrigger) return;
        Vec3 own = GetComponent<PhysicsBody>()?.Velocity ?? Vec3.Zero;
        Vec3 theirs = other.AttachedBody?.Velocity ?? Vec3.Zero;
        Hit(other.SceneObject, (own - theirs).Length);
    }

    private void Hit(SceneObject struck, float speed)
    {
        if (!(speed >= minimumSpeed)) return;
        var flash = struck.GetComponentInParent<RendererFlash>();
        if (flash == null) return;
        flash.Flash();
        float strength = fullSpeed > 0f ? MathF.Min(1f, speed / fullSpeed) : 1f;
        World.CameraShake.Request(shakeAmplitude * strength, shakeDuration);
    }
}
