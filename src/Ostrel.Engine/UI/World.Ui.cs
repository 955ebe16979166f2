namespace Ostrel.Engine;

public sealed partial class World
{
    /// <summary>The UI system: canvases, pointer events (made with the world, see <see cref="Systems"/>).</summary>
    public UiSystem Ui { get; }

    /// <summary>
    /// The input source of this frame: the one the UI input module reads (so a recorder or a
    /// script installed there answers game code too), or the devices when there is no module.
    /// </summary>
    public InputSource Input => Ui.Input;
}
