using Ostrel.Engine;
using Ostrel.SharedObjects;

namespace Ostrel;

/// <summary>
/// Shows a shared whole number in a UI label through <see cref="format"/>; the text is rewritten
/// only when the value changes. The texts of the values 0 to <see cref="PREPARED_TEXTS"/> - 1 are
/// made before play and kept, so a count going down in a fight (guards falling) allocates nothing.
/// </summary>
public class SharedIntLabel : Component, IContentValidation
{
    /// <summary>How many values, from 0 up, have their text made before play.</summary>
    public const int PREPARED_TEXTS = 64;

    public SharedInt? sharedValue;
    /// <summary>The label to write to (the one on this object when not set).</summary>
    public UiLabel? label;
    /// <summary>A composite format whose argument 0 is the value.</summary>
    public string format = "{0}";
    [NonSerialized] private int _shown;
    [NonSerialized] private bool _any;
    // The texts made with _textsFormat; made again when the format is changed.
    [NonSerialized] private string?[] _texts = Array.Empty<string?>();
    [NonSerialized] private string? _textsFormat;

    protected override void BeforeFirstFrame()
    {
        label ??= GetComponent<UiLabel>();
        PrepareTexts();
    }

    protected override void AfterFrame()
    {
        if (sharedValue == null || label == null) return;
        int v = sharedValue.value;
        if (_any && v == _shown) return;
        _any = true;
        _shown = v;
        if (!ReferenceEquals(_textsFormat, format)) PrepareTexts();
        label.SetText((uint)v < (uint)_texts.Length ? _texts[v] ??= Format(v) : Format(v));
    }

    private void PrepareTexts()
    {
        _textsFormat = format;
        if (_texts.Length != PREPARED_TEXTS) _texts = new string?[PREPARED_TEXTS];
        for (int i = 0; i < _texts.Length; i++) _texts[i] = null;
        // A format that does not serve is reported once, and the bare numbers shown.
        if (NumberFormat.Problem(format) is string problem) Log.Error("SharedIntLabel on '" + SceneObject.HierarchyPath + "': " + problem + ".");
        for (int i = 0; i < _texts.Length; i++) _texts[i] = Format(i);
    }

    private string Format(int value) => NumberFormat.Apply(format, value, static _ => { });

    public void ValidateContent(List<string> problems)
    {
        NumberFormat.Validate(nameof(SharedIntLabel), nameof(format), format, problems);
        if (sharedValue == null) problems.Add("SharedIntLabel.sharedValue is not set");
        if (label == null && SceneObject.GetComponent<UiLabel>() == null) problems.Add("a SharedIntLabel needs a label: set SharedIntLabel.label or put a UiLabel on its object");
    }
}
