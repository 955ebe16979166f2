using Ostrel.Engine;

namespace Ostrel;

/// <summary>Shows the value of the UI slider on its object in <see cref="textToSet"/>, through <see cref="format"/>, whenever it changes.</summary>
public class UISliderTextSetter : Component, IContentValidation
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
        string text = NumberFormat.Apply(format, slider.Value,
            problem => Log.Error("UISliderTextSetter on '" + SceneObject.HierarchyPath + "': " + problem + "."));
        textToSet.SetText(text);
    }

    public void ValidateContent(List<string> problems)
    {
        NumberFormat.Validate(nameof(UISliderTextSetter), nameof(format), format, problems);
        if (SceneObject.GetComponent<UiSlider>() == null) problems.Add("a UISliderTextSetter needs a UiSlider on its object");
        if (textToSet == null) problems.Add("UISliderTextSetter.textToSet is not set");
    }
}
