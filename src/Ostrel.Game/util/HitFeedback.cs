using Ostrel.Engine;

namespace Ostrel;

/// <summary>
/// Shows that this object struck someone: when it comes into contact fast enough with an object
/// under a <see cref="RendererFlash"/> (a guard, the king), that character flashes and the view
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

    protected override void OnCollisionBegan(ContactInfo contact)
    {
        float speed = contact.RelativeVelocity.Length;
        if (!(speed >= minimumSpeed)) return;
        var flash = contact.SceneObject.GetComponentInParent<RendererFlash>();
        if (flash == null) return;
        flash.Flash();
        float strength = fullSpeed > 0f ? MathF.Min(1f, speed / fullSpeed) : 1f;
        World.CameraShake.Request(shakeAmplitude * strength, shakeDuration);
    }
}
