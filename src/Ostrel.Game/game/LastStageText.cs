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
    /// <summary>Only once every other stage has been won too (an "all cleared" that must be true).</summary>
    public bool onlyWhenAllWon;

    [NonSerialized] private string? _ownText;
    [NonSerialized] private float _ownSize;

    /// <summary>Whether the stage being played is the last one the game counts.</summary>
    public static bool IsLastStage()
    {
        var data = GameData.instance;
        return data != null && data.saveData.stageIndex >= data.numStages - 1;
    }

    /// <summary>Whether every stage but the one being played has been won before.</summary>
    public static bool AllOthersWon()
    {
        var data = GameData.instance;
        var settings = GameSettings.instance;
        if (data == null || settings == null) return false;
        for (int i = 0; i < data.numStages; i++)
            if (i != data.saveData.stageIndex && settings.BestStars(i) <= 0) return false;
        return true;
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
        bool last = IsLastStage() && (!onlyWhenAllWon || AllOthersWon());
        label.SetText(last ? text : _ownText);
        label.fontSize = last && fontSize > 0f ? fontSize : _ownSize;
    }
}
