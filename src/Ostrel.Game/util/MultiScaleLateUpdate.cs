using Ostrel.Engine;

namespace Ostrel;

/// <summary>Multiplies its object's local scale by <see cref="multiplier"/> once a frame, after every frame step, until the scale would overflow.</summary>
public class MultiScaleLateUpdate : Component
{
    public float multiplier = 1f;

    protected override void AfterFrame()
    {
        Vec3 s = Transform.LocalScale * multiplier;
        if (float.IsInfinity(s.SqrLength)) return;
        Transform.LocalScale = s;
    }
}
