using Ostrel.Engine;

namespace Ostrel;

/// <summary>
/// How this run asks the stage flow to begin: a stage to play instead of the saved one (not
/// saved), and whether to start it without the start tap. The host adds it to the world before
/// the main scene is built; a world without one plays the saved stage and waits for the tap.
/// </summary>
public sealed class StageLaunch : EngineSystem
{
    public StageLaunch(World world, int? stageIndex, bool autoStart) : base(world)
    {
        StageIndex = stageIndex;
        AutoStart = autoStart;
    }

    /// <summary>The stage to play this run, or null for the saved one.</summary>
    public int? StageIndex { get; }

    /// <summary>Start the stage without waiting for the start tap.</summary>
    public bool AutoStart { get; }

    /// <summary>The launch of <paramref name="world"/>, or null when its host gave none.</summary>
    public static StageLaunch? Of(World world) => world.GetSystem<StageLaunch>();
}
