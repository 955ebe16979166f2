using Ostrel.Engine;
using Ostrel.SharedObjects;

namespace Ostrel;

/// <summary>Shows a shared whole number in a UI label through <see cref="format"/>; the text is rewritten only when the value changes.</summary>
public class SharedIntLabel : Component, IContentValidation
{
    public SharedInt? sharedValue;
    /// <summary>The label to write to (the one on this object when not set).</summary>
    public UiLabel? label;
    /// <summary>A composite format whose argument 0 is the value.</summary>
    public string format = "{0}";
    [NonSerialized] private int _shown;
    [NonSerialized] private bool _any;

    protected override void BeforeFirstFrame() => label ??= GetComponent<UiLabel>();

    protected override void AfterFrame()
    {
        if (sharedValue == null || label == null) return;
        int v = sharedValue.value;
        if (_any && v == _shown) return;
        _any = true;
        _shown = v;
        label.SetText(NumberFormat.Apply(format, v,
            problem => Log.Error("SharedIntLabel on '" + SceneObject.HierarchyPath + "': " + problem + ".")));
    }

    public void ValidateContent(List<string> problems)
    {
        NumberFormat.Validate(nameof(SharedIntLabel), nameof(format), format, problems);
        if (sharedValue == null) problems.Add("SharedIntLabel.sharedValue is not set");
        if (label == null && SceneObject.GetComponent<UiLabel>() == null) problems.Add("a SharedIntLabel needs a label: set SharedIntLabel.label or put a UiLabel on its object");
    }
}
