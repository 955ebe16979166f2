namespace Ostrel.Engine;

/// <summary>
/// The world's UI: the live canvases, their graphics in drawing order, the pointer hit test,
/// and the input module that turns device input into pointer events. It runs the module just
/// before the components' frame steps, so pointer events land in the frame they happen in.
/// </summary>
public sealed class UiSystem : EngineSystem
{
    private readonly List<UiCanvas> _canvases = new();
    private readonly List<UiCanvas> _sortedCanvases = new();
    private readonly List<UiGraphic> _graphics = new();
    private readonly List<UiInputModule> _modules = new();
    private readonly InputSource _deviceInput;

    public UiSystem(World world) : base(world)
    {
        _deviceInput = new InputSource(world);
        Controller = new ControllerPointer(this);
    }

    /// <summary>The gamepad and keyboard playing the pointer, and the menu focus they walk.</summary>
    public ControllerPointer Controller { get; }

    /// <summary>The button a gamepad or keyboard would press (see <see cref="UiFocus"/>).</summary>
    public UiFocus Focus => Controller.Focus;

    /// <summary>Enabled canvases, lowest sort order first (in the order they were enabled within one order).</summary>
    public IReadOnlyList<UiCanvas> Canvases => _sortedCanvases;

    /// <summary>Graphics of the enabled root canvases in drawing order (later ones on top), as of the last refresh.</summary>
    public IReadOnlyList<UiGraphic> Graphics => _graphics;

    /// <summary>The module that runs: the first enabled one, or null.</summary>
    public UiInputModule? CurrentModule
    {
        get
        {
            for (int i = 0; i < _modules.Count; i++)
                if (_modules[i].IsActiveAndEnabled) return _modules[i];
            return null;
        }
    }

    /// <summary>The source that input is read through: the current module's, or the plain device source when there is no module.</summary>
    public InputSource Input => CurrentModule?.Input ?? _deviceInput;

    /// <summary>A source that answers straight from the devices, owned by no scene object.</summary>
    public InputSource DeviceInput => _deviceInput;

    internal void RegisterCanvas(UiCanvas canvas)
    {
        if (!_canvases.Contains(canvas)) _canvases.Add(canvas);
        SortCanvases();
    }

    internal void UnregisterCanvas(UiCanvas canvas)
    {
        _canvases.Remove(canvas);
        SortCanvases();
    }

    internal void RegisterModule(UiInputModule module)
    {
        if (!_modules.Contains(module)) _modules.Add(module);
    }

    internal void UnregisterModule(UiInputModule module) => _modules.Remove(module);

    private void SortCanvases()
    {
        _sortedCanvases.Clear();
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            int at = _sortedCanvases.Count;
            while (at > 0 && _sortedCanvases[at - 1].sortOrder > c.sortOrder) at--;
            _sortedCanvases.Insert(at, c);
        }
    }

    /// <summary>Rebuilds <see cref="Graphics"/> from the live hierarchy; cheap, allocation-free once warm.</summary>
    public void RefreshGraphics()
    {
        _graphics.Clear();
        // Sort orders may have been changed by code since the canvases were registered.
        bool sorted = true;
        for (int i = 1; i < _sortedCanvases.Count; i++)
            if (_sortedCanvases[i - 1].sortOrder > _sortedCanvases[i].sortOrder) { sorted = false; break; }
        if (!sorted) SortCanvases();
        for (int i = 0; i < _sortedCanvases.Count; i++)
        {
            var c = _sortedCanvases[i];
            if (!c.IsActiveAndEnabled || !c.IsRootCanvas) continue;
            Collect(c.SceneObject);
        }
    }

    private void Collect(SceneObject obj)
    {
        if (!obj.ActiveInHierarchy || !obj.IsAlive) return;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is UiGraphic g && g.IsActiveAndEnabled) _graphics.Add(g);
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i).SceneObject);
    }

    /// <summary>The topmost graphic that catches the pointer at this screen point (pixels), as of the last refresh; or null.</summary>
    public UiGraphic? FindTopmostGraphic(Vec2 screenPoint)
    {
        for (int i = _graphics.Count - 1; i >= 0; i--)
        {
            var g = _graphics[i];
            if (!g.receivesPointer || !g.IsActiveAndEnabled) continue;
            if (g.ContainsScreenPoint(screenPoint)) return g;
        }
        return null;
    }

    protected internal override void BeforeFrameSteps()
    {
        RefreshGraphics();
        Controller.Apply(World.Devices, World.Clock.UnscaledTime, World.Clock.UnscaledDeltaTime);
        CurrentModule?.Process();
    }
}
