using Ostrel.Engine;

namespace Ostrel;

/// <summary>Shows whether sounds are on in a UI label (the mute button's caption); rewritten only when that changes.</summary>
public sealed class SoundSwitchLabel : Component
{
    /// <summary>The label to write to (the one on this object when not set).</summary>
    public UiLabel? label;
    public string onText = "Sound: on";
    public string offText = "Sound: off";

    private int _shown = -1;

    protected override void BeforeFirstFrame()
    {
        label ??= GetComponent<UiLabel>();
        if (label == null) Log.Error("SoundSwitchLabel on '" + SceneObject.HierarchyPath + "' has no UiLabel to write to.");
    }

    protected override void AfterFrame()
    {
        if (label == null) return;
        int muted = World.Audio.Muted ? 1 : 0;
        if (muted == _shown) return;
        _shown = muted;
        label.SetText(muted == 1 ? offText : onText);
    }
}
