namespace Ostrel.Engine;

/// <summary>Evaluates the <see cref="Ease"/> curves. Every curve gives 0 at 0 and 1 at 1.</summary>
public static class Eases
{
    /// <summary>The progress of <paramref name="ease"/> at time fraction <paramref name="t"/> (clamped to [0, 1]).</summary>
    public static float Evaluate(Ease ease, float t)
    {
        t = MathUtil.Clamp01(t);
        switch (ease)
        {
            case Ease.OutCubic: { float u = 1f - t; return 1f - u * u * u; }
            case Ease.InCubic: return t * t * t;
            case Ease.OutBounce: return OutBounce(t);
            default: return t;
        }
    }

    // Four parabolic arcs that touch 1 at 1/2.75, 2/2.75 and 2.5/2.75, each lower than the last.
    private static float OutBounce(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
