using Ostrel.Engine;

namespace Ostrel.GuardSquad;

/// <summary>
/// Shows a <see cref="VirtualAnalogStick"/> while it is held: <see cref="stickBase"/> (a UI
/// element anchored at its canvas's lower-left corner) appears at the press position, and
/// <see cref="knob"/> (a child of it, anchored at its centre) sits at the stick's offset, held
/// within the stick's radius. Both are hidden while nothing is pressed.
/// </summary>
public class AnalogStickDisplay : Component, IContentValidation
{
    public VirtualAnalogStick? stick;
    public UiRect? stickBase;
    public UiRect? knob;

    protected override void AfterFrame()
    {
        if (stick == null || stickBase == null) return;
        bool held = stick.takingInput;
        if (stickBase.SceneObject.ActiveSelf != held) stickBase.SceneObject.SetActive(held);
        if (!held) return;
        stickBase.anchoredPosition = stick.inputOrigin;
        if (knob == null) return;
        Vec2 v = stick.inputPos - stick.inputOrigin;
        float length = v.Length;
        knob.anchoredPosition = length > stick.radius && length > 0f ? v * (stick.radius / length) : v;
    }

    public void ValidateContent(List<string> problems)
    {
        if (stick == null) problems.Add("AnalogStickDisplay.stick is not set");
        if (stickBase == null) problems.Add("AnalogStickDisplay.stickBase is not set");
    }
}
