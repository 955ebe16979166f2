using System.Globalization;
using Ostrel.Engine;
using Ostrel.SharedObjects;

namespace Ostrel;

/// <summary>Shows a shared whole number in a UI label through <see cref="format"/>; the text is rewritten only when the value changes.</summary>
public class SharedIntLabel : Component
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
        try
        {
            label.SetText(string.Format(CultureInfo.InvariantCulture, format, v));
        }
        catch (FormatException)
        {
            Log.Error("SharedIntLabel on '" + SceneObject.HierarchyPath + "': '" + format + "' is not a format for one number.");
            label.SetText(v.ToString(CultureInfo.InvariantCulture));
        }
    }
}
