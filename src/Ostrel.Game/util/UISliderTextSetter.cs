using System.Globalization;
using Ostrel.Engine;

namespace Ostrel;

/// <summary>Shows the value of the UI slider on its object in <see cref="textToSet"/>, through <see cref="format"/>, whenever it changes.</summary>
public class UISliderTextSetter : Component
{
    public UiLabel? textToSet;
    /// <summary>A composite format whose argument 0 is the slider's value.</summary>
    public string format = "{0}";

    protected override void OnCreate() => GetComponent<UiSlider>()?.onValueChanged.AddListener(_ => RefreshText());

    protected override void BeforeFirstFrame() => RefreshText();

    private void RefreshText()
    {
        var slider = GetComponent<UiSlider>();
        if (slider == null || textToSet == null) return;
        string text;
        try
        {
            text = string.Format(CultureInfo.InvariantCulture, format, slider.Value);
        }
        catch (FormatException)
        {
            Log.Error("UISliderTextSetter on '" + SceneObject.HierarchyPath + "': '" + format + "' is not a format for one number.");
            text = slider.Value.ToString(CultureInfo.InvariantCulture);
        }
        textToSet.SetText(text);
    }
}
