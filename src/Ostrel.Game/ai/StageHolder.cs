using Ostrel.Engine;

namespace Ostrel.AI;

/// <summary>Lets other components reach the current stage (set by the designer or by the stage loader).</summary>
public sealed class StageHolder : Component
{
    [DesignerField] private Stage? _stage;

    public Stage? stage
    {
        get => _stage;
        set => _stage = value;
    }

    /// <summary>Starts the current stage (designer-wired, for example to the start prompt).</summary>
    public void StartStagePlaying()
    {
        if (_stage == null)
        {
            World.Log.Error("StageHolder '" + Name + "': there is no stage to start.");
            return;
        }
        _stage.StartPlaying();
    }

    public void StopStagePlaying() { }
}
