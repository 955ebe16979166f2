/*
 * Runs two phases in turn from the frame step, a wait and then a shrink, with one countdown
 * serving both. The start step must come first, as it loads that countdown and records the scale
 * the shrink works from.
 */
using Ostrel.Engine;

namespace Ostrel.GuardSquad;

/// <summary>Waits <see cref="delay"/> seconds, shrinks its object to nothing over <see cref="scaleTime"/> seconds (out-cubic), then destroys it.</summary>
public class ShrinkToNothing : Component
{
    public float delay = 2f;
    public float scaleTime = 1f;
    [NonSerialized] public Vec3 origScale;
    [NonSerialized] public bool waiting;
    [NonSerialized] public bool scaling;
    [NonSerialized] public double currentTime;

    protected override void BeforeFirstFrame()
    {
        waiting = true;
        scaling = false;
        currentTime = delay;
        // Kept because each shrinking frame scales from this value; scaling from the current one
        // would compound.
        origScale = Transform.LocalScale;
    }

    protected override void EachFrame()
    {
        if (waiting)
        {
            currentTime -= Clock.DeltaTime;
            if (Clock.RunOut(currentTime))
            {
                waiting = false;
                scaling = true;
                currentTime = scaleTime;   // the overshoot is dropped
            }
        }
        else if (scaling)
        {
            currentTime -= Clock.DeltaTime;
            if (Clock.RunOut(currentTime))
            {
                scaling = false;
                World.Destroy(SceneObject);
                return;
            }
            // Halfway through, out-cubic gives 1 - 0.5^3 = 0.875, leaving an eighth of the
            // original scale.
            float f = MathUtil.Clamp01(EaseFuncs.OutCubic((float)(scaleTime - currentTime) / scaleTime));
            Transform.LocalScale = origScale + (Vec3.Zero - origScale) * f;
        }
    }
}
