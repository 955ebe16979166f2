using Ostrel.Engine;

namespace Ostrel;

/// <summary>
/// What earns a stage's second and third stars, on the stage's root beside its Stage (a stage
/// without one uses these defaults). The first star is for bringing the king home. The other two
/// go to the first two of these goals that the stage can measure, in this order: the share of the
/// guards still standing (a stage with guards), the share of the king's hit points kept (a king
/// who can be hurt), home within <see cref="parTime"/>, home within <see cref="recordTime"/>
/// (seconds of play; 0 leaves a time goal out).
/// </summary>
public sealed class StarRules : Component, IContentValidation
{
    /// <summary>The share of the guards that must still stand at the goal (0 to 1; below 0 leaves the goal out).</summary>
    public float guardsStanding = 0.5f;
    /// <summary>The share of his hit points the king must keep (0 to 1; below 0 leaves the goal out).</summary>
    public float kingHealth = 0.5f;
    /// <summary>Seconds of play within which the king must be home (0 leaves the goal out).</summary>
    public float parTime;
    /// <summary>A second, shorter time goal (0 leaves it out).</summary>
    public float recordTime;

    public void ValidateContent(List<string> problems)
    {
        if (!(guardsStanding <= 1f)) problems.Add($"StarRules.guardsStanding is {guardsStanding}; it must be a share of at most 1 (below 0 leaves the goal out)");
        if (!(kingHealth <= 1f)) problems.Add($"StarRules.kingHealth is {kingHealth}; it must be a share of at most 1 (below 0 leaves the goal out)");
        if (!(parTime >= 0f) || float.IsInfinity(parTime)) problems.Add($"StarRules.parTime is {parTime}; it must be 0 or more seconds");
        if (!(recordTime >= 0f) || float.IsInfinity(recordTime)) problems.Add($"StarRules.recordTime is {recordTime}; it must be 0 or more seconds");
    }
}
