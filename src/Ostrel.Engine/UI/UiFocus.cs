namespace Ostrel.Engine;

/// <summary>
/// The button a gamepad or keyboard would press: one of the buttons a player can reach now (an
/// interactable button whose centre is not covered by anything else), walked with a direction.
/// When the focused button goes out of reach, the focus moves to the first reachable button of
/// the topmost panel (the canvas child holding the last reachable button in drawing order).
/// The focus is shown only after the controller was used, and hidden again when the mouse is.
/// </summary>
public sealed class UiFocus
{
    private readonly UiSystem _ui;
    private readonly List<UiButton> _reachable = new();
    private readonly List<Vec2> _centres = new();
    private UiButton? _current;
    private bool _visible;
    private bool _fellBack;

    internal UiFocus(UiSystem ui) { _ui = ui; }

    /// <summary>The focused button, or null when no button can be reached.</summary>
    public UiButton? Current => _current;

    /// <summary>Whether the focus is to be shown (the controller was used last).</summary>
    public bool Visible
    {
        get => _visible && _current != null;
        set
        {
            _visible = value;
            if (_current != null) _current.IsFocused = Visible;
        }
    }

    /// <summary>The buttons that can be reached now, in drawing order (as of the last <see cref="Refresh"/>).</summary>
    public IReadOnlyList<UiButton> Reachable => _reachable;

    /// <summary>Whether <paramref name="button"/> can be reached now (nothing covers its centre).</summary>
    public bool CanReach(UiButton button) => _reachable.Contains(button);

    /// <summary>The screen centre of the focused button (pixels), or null.</summary>
    public Vec2? CurrentCentre
    {
        get
        {
            for (int i = 0; i < _reachable.Count; i++) if (_reachable[i] == _current) return _centres[i];
            return null;
        }
    }

    /// <summary>Finds the reachable buttons again (after the UI's graphics were refreshed) and keeps the focus on one of them.</summary>
    public void Refresh()
    {
        _reachable.Clear();
        _centres.Clear();
        var graphics = _ui.Graphics;
        for (int i = 0; i < graphics.Count; i++)
        {
            var g = graphics[i];
            if (!g.receivesPointer) continue;
            var button = g.GetComponent<UiButton>();
            if (button == null || !button.IsActiveAndEnabled || !button.interactable || _reachable.Contains(button)) continue;
            var rect = g.UiRect;
            if (rect == null) continue;
            Vec2 centre = rect.GetScreenRect().Center;
            var top = _ui.FindTopmostGraphic(centre);
            if (top == null || !top.SceneObject.Transform.IsChildOf(button.SceneObject.Transform)) continue;
            _reachable.Add(button);
            _centres.Add(centre);
        }
        // A corner button the focus fell on only for want of another gives way once a panel's button can be had.
        if (_current != null && _reachable.Contains(_current) && (_current.takesDefaultFocus || !_fellBack)) return;
        SetCurrent(DefaultButton());
        _fellBack = _current != null && !_current.takesDefaultFocus;
    }

    /// <summary>Moves the focus to the nearest reachable button in <paramref name="direction"/> (screen axes, y up); false when there is none that way.</summary>
    public bool Move(Vec2 direction)
    {
        if (_current == null) Refresh();
        int from = _reachable.IndexOf(_current!);
        if (from < 0 || direction.SqrLength == 0f) return false;
        Vec2 d = direction.Normalized;
        Vec2 c = _centres[from];
        int best = -1;
        float bestScore = float.MaxValue;
        for (int i = 0; i < _reachable.Count; i++)
        {
            if (i == from) continue;
            Vec2 v = _centres[i] - c;
            float along = Vec2.Dot(v, d);
            if (along <= 1f) continue;
            // Straight ahead beats off to the side: a button twice as far but in line wins.
            float across = MathF.Abs(v.x * d.y - v.y * d.x);
            float score = along + 2f * across;
            if (score < bestScore)
            {
                bestScore = score;
                best = i;
            }
        }
        if (best < 0) return false;
        SetCurrent(_reachable[best]);
        _fellBack = false;
        return true;
    }

    private UiButton? DefaultButton()
    {
        if (_reachable.Count == 0) return null;
        int last = _reachable.Count - 1;
        while (last > 0 && !_reachable[last].takesDefaultFocus) last--;
        var panel = PanelOf(_reachable[last]);
        for (int i = 0; i < _reachable.Count; i++)
            if (PanelOf(_reachable[i]) == panel && _reachable[i].takesDefaultFocus) return _reachable[i];
        return _reachable[last];
    }

    // The canvas's child that holds the button (the button itself when it sits right on the canvas).
    private static Transform PanelOf(UiButton button)
    {
        var t = button.SceneObject.Transform;
        while (t.Parent != null && t.Parent.SceneObject.GetComponent<UiCanvas>() == null) t = t.Parent;
        return t;
    }

    private void SetCurrent(UiButton? button)
    {
        if (_current == button) return;
        if (_current != null) _current.IsFocused = false;
        _current = button;
        if (_current != null) _current.IsFocused = Visible;
    }
}
