using Ostrel.Engine;

namespace Ostrel;

/// <summary>
/// Gives a UI label other words on the game's last stage, each time its object is shown: the win
/// panel's "Stage cleared!" becomes "All stages cleared!" before the stage index wraps back to
/// the first. On other stages the label keeps the words it was made with.
/// </summary>
public sealed class LastStageText : Component
{
    /// <summary>The label to change (the one on this object when not set).</summary>
    public UiLabel? label;
    public string text = "";
    /// <summary>The label's font size on the last stage (0 keeps its own).</summary>
    public float fontSize;

    [NonSerialized] private string? _ownText;
    [NonSerialized] private float _ownSize;

    /// <summary>Whether the stage being played is the last one the game counts.</summary>
    public static bool IsLastStage()
    {
        var data = GameData.instance;
        return data != null && data.saveData.stageIndex >= data.numStages - 1;
    }

    protected override void OnEnabled()
    {
        label ??= GetComponent<UiLabel>();
        if (label == null) return;
        if (_ownText == null)
        {
            _ownText = label.text;
            _ownSize = label.fontSize;
        }
        bool last = IsLastStage();
        label.SetText(last ? text : _ownText);
        label.fontSize = last && fontSize > 0f ? fontSize : _ownSize;
    }
}
