namespace Ostrel.Engine;

/// <summary>A move from one state (or from any state) to another when a condition holds.</summary>
public sealed class AnimationTransitionDefinition
{
    /// <summary>The state it leaves; empty for any state.</summary>
    public string from = "";
    public string to = "";
    public AnimationConditionKind condition;
    /// <summary>The integer or trigger parameter the condition reads.</summary>
    public string parameter = "";
    /// <summary>The value an integer condition compares with.</summary>
    public int value;
    /// <summary>Whether a transition from any state may restart the state it leads to when that is the current one.</summary>
    public bool canRestartSelf;
}
