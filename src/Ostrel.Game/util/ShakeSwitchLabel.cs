using Ostrel.Engine;

namespace Ostrel;

/// <summary>Shows whether the view may shake in a UI label (the shake button's caption); rewritten only when that changes.</summary>
public sealed class ShakeSwitchLabel : Component
{
    /// <summary>The label to write to (the one on this object when not set).</summary>
    public UiLabel? label;
    public string onText = "Shake: on";
    public string offText = "Shake: off";

    private int _shown = -1;

    protected override void BeforeFirstFrame() => label ??= GetComponent<UiLabel>();

    protected override void AfterFrame()
    {
        if (label == null) return;
        int on = World.CameraShake.enabled ? 1 : 0;
        if (on == _shown) return;
        _shown = on;
        label.SetText(on == 1 ? onText : offText);
    }
}
