namespace Ostrel.Engine;

/// <summary>What an animation transition waits for.</summary>
public enum AnimationConditionKind
{
    /// <summary>The integer parameter equals the value.</summary>
    Equal,
    /// <summary>The integer parameter is greater than the value.</summary>
    Greater,
    /// <summary>The integer parameter is less than the value.</summary>
    Less,
    /// <summary>The trigger parameter is set; taking the transition clears it.</summary>
    Trigger,
    /// <summary>The current state has played its clip to the end once.</summary>
    Finished,
}
