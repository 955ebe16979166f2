using Ostrel.Engine;

namespace Ostrel;

/// <summary>Destroys its object, and everything below it, once <see cref="lifetime"/> seconds of its frames have passed.</summary>
public class SelfDestructor : Component
{
    /// <summary>Seconds left; consumed as time passes, paused while disabled.</summary>
    public float lifetime = 0.5f;

    protected override void EachFrame()
    {
        lifetime -= Clock.DeltaTime;
        if (lifetime <= 0f) World.Destroy(SceneObject);
    }
}
