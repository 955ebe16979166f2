using Ostrel.Engine;

namespace Ostrel;

/// <summary>
/// The back key (Escape on the desktop, the back button on a phone), in this order: while one of
/// <see cref="backButtons"/> shows (a sub-panel's Back), it is pressed; while
/// <see cref="quitPanel"/> shows (the pause panel), the game quits; while one of
/// <see cref="ignoreWhile"/> shows (the win and lose panels, the start prompt), nothing happens;
/// otherwise <see cref="pauseButton"/> is pressed. A press of the key counts once.
/// <see cref="gamepadKey"/> (the gamepad's east button) is a second back key; <see cref="pauseKey"/>
/// (its start button) only pauses, and only while the pause button can be reached (in a menu the
/// start button taps the focused button instead).
/// </summary>
public sealed class BackKey : Component, IContentValidation
{
    public Key key = Key.Escape;
    public Key gamepadKey = Key.GamepadEast;
    public Key pauseKey = Key.GamepadStart;
    public List<UiButton> backButtons = new();
    public SceneObject? quitPanel;
    public List<SceneObject> ignoreWhile = new();
    public UiButton? pauseButton;

    public void ValidateContent(List<string> problems)
    {
        if (pauseButton == null) problems.Add("BackKey.pauseButton is not set (the button the key presses during play)");
        if (key == Key.None) problems.Add("BackKey.key is not set");
    }

    protected override void EachFrame()
    {
        var input = World.Input;
        if (pauseKey != Key.None && input.GetKeyDown(pauseKey))
        {
            if (pauseButton != null && World.Ui.Focus.CanReach(pauseButton) && !Showing(ignoreWhile) && !(quitPanel != null && quitPanel.ActiveInHierarchy))
                pauseButton.onClick.Invoke();
            return;
        }
        // Both keys are asked every frame, so that a recording holds each.
        bool back = input.GetKeyDown(key);
        if (gamepadKey != Key.None && input.GetKeyDown(gamepadKey)) back = true;
        if (!back) return;
        for (int i = 0; i < backButtons.Count; i++)
        {
            var b = backButtons[i];
            if (b != null && b.IsActiveAndEnabled) { b.onClick.Invoke(); return; }
        }
        if (quitPanel != null && quitPanel.ActiveInHierarchy)
        {
            Log.Info("Quit from the pause panel with the back key.");
            World.Quit();
            return;
        }
        if (Showing(ignoreWhile)) return;
        if (pauseButton != null && pauseButton.IsActiveAndEnabled) pauseButton.onClick.Invoke();
    }

    private static bool Showing(List<SceneObject> panels)
    {
        for (int i = 0; i < panels.Count; i++)
            if (panels[i] != null && panels[i].ActiveInHierarchy) return true;
        return false;
    }
}
