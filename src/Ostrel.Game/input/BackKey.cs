using Ostrel.Engine;

namespace Ostrel;

/// <summary>
/// The back key (Escape on the desktop, the back button on a phone), in this order: while one of
/// <see cref="backButtons"/> shows (a sub-panel's Back), it is pressed; while
/// <see cref="quitPanel"/> shows (the pause panel), the game quits; while one of
/// <see cref="ignoreWhile"/> shows (the win and lose panels, the start prompt), nothing happens;
/// otherwise <see cref="pauseButton"/> is pressed. A press of the key counts once.
/// </summary>
public sealed class BackKey : Component, IContentValidation
{
    public Key key = Key.Escape;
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
        if (!World.Input.GetKeyDown(key)) return;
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
        for (int i = 0; i < ignoreWhile.Count; i++)
            if (ignoreWhile[i] != null && ignoreWhile[i].ActiveInHierarchy) return;
        if (pauseButton != null && pauseButton.IsActiveAndEnabled) pauseButton.onClick.Invoke();
    }
}
