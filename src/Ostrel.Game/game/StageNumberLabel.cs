using Ostrel.Engine;

namespace Ostrel;

/// <summary>
/// Shows the current stage number in a UI label, counted for players from
/// <see cref="numberOffset"/> (stage index 0 reads "Stage 1" by default), and if the format asks
/// for it the number of stages ("Stage {0} of {1}": "Stage 1 of 5"). The text is rewritten only
/// when the index changes.
/// </summary>
public sealed class StageNumberLabel : Component, IContentValidation
{
    /// <summary>The label to write to (the one on this object when not set).</summary>
    public UiLabel? label;
    /// <summary>A composite format whose argument 0 is the stage number and argument 1 (if used) the number of stages.</summary>
    public string format = "Stage {0}";
    /// <summary>Added to the stage index to give the number shown.</summary>
    public int numberOffset = 1;

    [NonSerialized] private int _shownIndex = int.MinValue;

    public void ValidateContent(List<string> problems)
    {
        NumberFormat.ValidateForTwo(nameof(StageNumberLabel), nameof(format), format, problems);
    }

    protected override void BeforeFirstFrame()
    {
        label ??= GetComponent<UiLabel>();
        if (label == null) Log.Error("StageNumberLabel on '" + SceneObject.HierarchyPath + "' has no UiLabel to write to.");
    }

    // After the frame steps, so that a stage loaded (or replaced) this frame is already counted.
    protected override void AfterFrame()
    {
        var data = GameData.instance;
        if (label == null || data == null) return;
        int index = data.saveData.stageIndex;
        if (index == _shownIndex) return;
        _shownIndex = index;
        // Content is checked at load; a format set by code is checked here the same way.
        label.SetText(NumberFormat.Apply(format, index + numberOffset, data.numStages,
            problem => Log.Error("StageNumberLabel on '" + SceneObject.HierarchyPath + "': " + problem + ".")));
    }
}
