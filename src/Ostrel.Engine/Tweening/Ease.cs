namespace Ostrel.Engine;

/// <summary>The ease curves a tween can follow, mapping its time fraction (0 to 1) to its progress.</summary>
public enum Ease
{
    /// <summary>Progress equals time.</summary>
    Linear,
    /// <summary>1 - (1 - t)³: fast at first, settling at the end.</summary>
    OutCubic,
    /// <summary>t³: slow at first, fastest at the end.</summary>
    InCubic,
    /// <summary>Reaches the end early and bounces on it three times, smaller each time.</summary>
    OutBounce,
}
