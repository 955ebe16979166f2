using System.Globalization;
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

    /// <summary>What is wrong with <paramref name="format"/> as a format for one number, or null when it serves.</summary>
    public static string? FormatProblem(string? format)
    {
        try
        {
            string.Format(CultureInfo.InvariantCulture, format ?? "", 1, 1);
            return null;
        }
        catch (FormatException)
        {
            return "'" + format + "' is not a format for the stage number and the number of stages";
        }
    }

    public void ValidateContent(List<string> problems)
    {
        if (FormatProblem(format) is string problem) problems.Add("StageNumberLabel.format: " + problem + " (write {0} where the number goes, {1} for the number of stages)");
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
        if (FormatProblem(format) is string problem)
        {
            Log.Error("StageNumberLabel on '" + SceneObject.HierarchyPath + "': " + problem + ".");
            label.SetText((index + numberOffset).ToString(CultureInfo.InvariantCulture));
            return;
        }
        label.SetText(string.Format(CultureInfo.InvariantCulture, format, index + numberOffset, data.numStages));
    }
}
