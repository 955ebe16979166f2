using Ostrel.Engine;

namespace Ostrel;

/// <summary>
/// A value that chases its target, closing 2 × <see cref="speed"/> × the frame step of the gap
/// each frame without ever passing it, and hands every new value to <see cref="setter"/>. Idle
/// within <see cref="arriveTolerance"/> of the target.
/// </summary>
public class RubberBandFloatChange : Component
{
    public float initial;
    public float speed = 10f;
    public float arriveTolerance = 0.001f;
    /// <summary>Receives every new value.</summary>
    public InvokableEvent<float> setter = new();
    [NonSerialized] public float current;
    [NonSerialized] public float target;

    protected override void OnCreate() => current = target = initial;

    public void SetTarget(float target) => this.target = target;

    protected override void EachFrame()
    {
        float gap = target - current;
        if (MathF.Abs(gap) <= arriveTolerance) return;
        float next = current + 2f * gap * speed * Clock.DeltaTime;
        if (gap > 0f ? next >= target : next <= target) next = target;
        current = next;
        setter.Invoke(next);
    }
}
