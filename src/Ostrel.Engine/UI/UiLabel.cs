namespace Ostrel.Engine;

/// <summary>
/// A line (or lines, split at '\n') of text inside its element's rectangle. Labels let the
/// pointer through by default, so a caption over a control or a touch area does not block it.
/// </summary>
public sealed class UiLabel : UiGraphic
{
    public string text = "";
    /// <summary>Height of a line of text in canvas units.</summary>
    public float fontSize = 48f;
    public UiTextAlignment alignment = UiTextAlignment.MiddleCenter;

    public UiLabel()
    {
        receivesPointer = false;
    }

    public void SetText(string value) => text = value ?? "";
}
