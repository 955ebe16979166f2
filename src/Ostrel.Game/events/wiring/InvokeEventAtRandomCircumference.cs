using Ostrel.Engine;
using Ostrel.GameEvents;

namespace Ostrel;

/// <summary>
/// Raises a position channel with a random point on the horizontal circle of radius
/// <see cref="circleRadius"/> around this object, at its height (designer-wired to <see cref="DoInvoke"/>).
/// </summary>
public class InvokeEventAtRandomCircumference : Component
{
    public float circleRadius = 8f;
    public GameEventVector3? eventToInvoke;

    public void DoInvoke()
    {
        if (eventToInvoke == null)
        {
            Log.Error($"InvokeEventAtRandomCircumference on '{SceneObject.HierarchyPath}' has no eventToInvoke to raise");
            return;
        }
        eventToInvoke.Raise(PointOnCircle(Random.Range(0f, 360f)));
    }

    /// <summary>The point at <paramref name="degrees"/> clockwise from world forward, seen from above.</summary>
    internal Vec3 PointOnCircle(float degrees)
    {
        float a = degrees * MathUtil.DEG_TO_RAD;
        return Transform.Position + new Vec3(circleRadius * MathF.Sin(a), 0f, circleRadius * MathF.Cos(a));
    }
}
