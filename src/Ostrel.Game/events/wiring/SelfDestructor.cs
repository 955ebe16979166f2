using Ostrel.Engine;

namespace Ostrel;

/// <summary>
/// Destroys its object, and everything below it (a pooled copy goes back to its pool instead), once <see cref="lifetime"/> seconds of its frames
/// have passed (summed in double precision: a lifetime of 3 s ends on the 180th frame of 1/60 s).
/// </summary>
public class SelfDestructor : Component
{
    /// <summary>Seconds to live; the count pauses while disabled.</summary>
    public float lifetime = 0.5f;
    [NonSerialized] private double _lived;

    protected override void EachFrame()
    {
        _lived += Clock.DeltaTime;
        if (Clock.Reached(_lived, lifetime)) TemplatePools.End(World, SceneObject);
    }

    /// <summary>Back to what a new copy of <paramref name="template"/> has, for a pooled copy.</summary>
    internal void ResetForReuse(SelfDestructor template)
    {
        lifetime = template.lifetime;
        _lived = 0;
    }
}
