using Ostrel.Engine;

namespace Ostrel.AI;

/// <summary>A one-shot flag: raised by wired events (or before the first frame), cleared by whoever reacts to it.</summary>
public class Trigger : Component
{
    /// <summary>Raise the flag before the first frame.</summary>
    public bool setOnStart;

    private bool _triggerValue;

    public bool triggerValue
    {
        get => _triggerValue;
        private set => _triggerValue = value;
    }

    public void SetTrigger() => triggerValue = true;
    public void ConsumeTrigger() => triggerValue = false;

    protected override void BeforeFirstFrame()
    {
        if (setOnStart) triggerValue = true;
    }
}
