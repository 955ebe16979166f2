namespace Ostrel.Engine;

public sealed partial class World
{
    private UiSystem? _ui;

    /// <summary>The UI system (canvases, pointer events), created on first use.</summary>
    public UiSystem Ui => _ui ??= GetSystem<UiSystem>() ?? AddSystem(new UiSystem(this));

    /// <summary>
    /// The input source of this frame: the one the UI input module reads (so a recorder or a
    /// script installed there answers game code too), or the devices when there is no module.
    /// </summary>
    public InputSource Input => Ui.Input;
}
