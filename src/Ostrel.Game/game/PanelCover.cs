using Ostrel.Engine;

namespace Ostrel;

/// <summary>
/// While one of <see cref="panels"/> shows (pause, stage list, win, lose), the play layer under
/// it goes: every root UI canvas with a lower sort order than this object's canvas (the HUD, the
/// start prompt, the hazard marks, a stage's hint) stops drawing and taking the pointer, so
/// nothing of the play shows through a panel or answers a click meant for it. The canvases come
/// back as they were once no panel shows.
/// </summary>
public sealed class PanelCover : Component, IContentValidation
{
    public List<SceneObject> panels = new();

    // Room made up front: the first panel of a stage (its win) hides the play layer without growing it.
    [NonSerialized] private readonly List<UiCanvas> _hidden = new(16);
    [NonSerialized] private UiCanvas? _own;

    /// <summary>Whether a panel covers the play layer (as of the last frame step).</summary>
    public bool Covered { get; private set; }

    public void ValidateContent(List<string> problems)
    {
        if (panels.Count == 0) problems.Add("PanelCover.panels is empty (the panels that cover the play layer)");
        if (GetComponentInParent<UiCanvas>() == null) problems.Add("PanelCover has no UiCanvas on its object or above it (the panels' canvas)");
    }

    protected override void EachFrame() => Refresh();

    // Again after the frame steps, so a panel shown by a click or a stage's end this frame covers at once.
    protected override void AfterFrame() => Refresh();

    private void Refresh()
    {
        bool covered = false;
        for (int i = 0; i < panels.Count; i++)
            if (panels[i] != null && panels[i].ActiveInHierarchy) { covered = true; break; }
        Covered = covered;
        if (covered) HideLower();
        else ShowHidden();
    }

    private void HideLower()
    {
        _own ??= GetComponentInParent<UiCanvas>();
        if (_own == null) return;
        var canvases = World.Ui.Canvases;
        // Disabling a canvas takes it off the list, so walk it from the end.
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            var c = canvases[i];
            if (c == _own || c.sortOrder >= _own.sortOrder || !c.IsRootCanvas) continue;
            c.Enabled = false;
            _hidden.Add(c);
        }
    }

    private void ShowHidden()
    {
        if (_hidden.Count == 0) return;
        for (int i = 0; i < _hidden.Count; i++)
            if (_hidden[i] != null && !_hidden[i].IsDestroyed) _hidden[i].Enabled = true;
        _hidden.Clear();
    }

    protected override void OnDisabled() => ShowHidden();
}
