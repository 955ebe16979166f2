using Ostrel.Engine;

namespace Ostrel;

/// <summary>
/// Shows whether a switch is on in a UI label (a switch button's caption), rewritten only when
/// it changes. Subclasses say which switch.
/// </summary>
public abstract class SwitchLabel : Component
{
    /// <summary>The label to write to (the one on this object when not set).</summary>
    public UiLabel? label;
    public string onText = "On";
    public string offText = "Off";
    /// <summary>An icon struck through while the switch is off (optional).</summary>
    public UiIcon? icon;

    private int _shown = -1;

    /// <summary>Whether the switch is on now.</summary>
    protected abstract bool IsOn { get; }

    protected override void BeforeFirstFrame()
    {
        label ??= GetComponent<UiLabel>();
        if (label == null) Log.Error(GetType().Name + " on '" + SceneObject.HierarchyPath + "' has no UiLabel to write to.");
    }

    protected override void AfterFrame()
    {
        if (label == null) return;
        int on = IsOn ? 1 : 0;
        if (on == _shown) return;
        _shown = on;
        label.SetText(on == 1 ? onText : offText);
        if (icon != null) icon.crossed = on == 0;
    }
}
