using Ostrel.Engine;

namespace Ostrel;

/// <summary>
/// The one live holder of the saved progress. The first copy to be created keeps itself alive
/// across scene reloads and loads (or creates) the save file; later copies, such as the one in a
/// freshly reloaded scene, destroy their own object.
/// </summary>
public sealed class GameData : Component
{
    public const string FILENAME = "/SaveData.dat";

    // One game runs per thread (tests run many side by side), so the live instance is kept per thread.
    [ThreadStatic] private static GameData? s_instance;

    [DesignerField] private int _numStages = 1;
    /// <summary>When set, the stage count follows the stage templates in this content folder (see <see cref="StageFolder.Count"/>) and <c>_numStages</c> is not used.</summary>
    public string stagesFolder = "";
    private SaveData _saveData = new();

    /// <summary>The live instance of the game running on this thread, or null before the first one.</summary>
    public static GameData? instance
    {
        get => s_instance;
        private set => s_instance = value;
    }

    /// <summary>How many stages the game has (at least one); the stage index wraps to 0 at this number.</summary>
    public int numStages => Math.Max(1, _numStages);

    /// <summary><paramref name="index"/> brought into the campaign: from 0 to the last stage.</summary>
    public int ClampStage(int index) => Math.Clamp(index, 0, numStages - 1);

    /// <summary>The current record; change its fields and call <see cref="SaveSaveData"/> to keep the change.</summary>
    public SaveData saveData
    {
        get => _saveData;
        private set => _saveData = value;
    }

    /// <summary>The stage index the save file holds (as last read or written); differs from <see cref="saveData"/>'s while a stage is played out of turn.</summary>
    public int storedStageIndex { get; private set; }

    /// <summary>The save file's path in the persistent data directory.</summary>
    public string SaveFilePath => World.DataDirectory + FILENAME;

    protected override void OnCreate()
    {
        var live = instance;
        if (live != null && live != this && live.IsAlive && live.SceneObject.World == World)
        {
            World.Destroy(SceneObject);
            return;
        }
        instance = this;
        // Only a top-level object survives a reload, so a holder placed deeper is lifted out.
        if (Transform.Parent != null) Transform.SetParent(null);
        SceneObject.KeepAlive = true;
        if (stagesFolder.Length > 0 && World.Content.RootDirectory is { } root) _numStages = StageFolder.Count(root, stagesFolder);
        LoadSaveData();
        // A stage asked for on the command line is played this run only, as if chosen in the game.
        var launchStage = StageLaunch.Of(World)?.StageIndex;
        if (launchStage.HasValue) saveData.stageIndex = launchStage.Value;
    }

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    /// <summary>
    /// Writes the current record to the save file, replacing it whole; except over an unreadable
    /// file that could not be moved aside, which is kept until it can be (each save tries again).
    /// </summary>
    public void SaveSaveData()
    {
        Store.Save(saveData);
        storedStageIndex = saveData.stageIndex;
    }

    private KeptRecordFile<SaveData>? _file;
    private KeptRecordFile<SaveData> Store => _file ??= new KeptRecordFile<SaveData>(Log, SaveFilePath, "save file");

    private void LoadSaveData()
    {
        var found = Store.Load(out var record);
        saveData = record ?? new SaveData();
        int stage = ClampStage(saveData.stageIndex);
        if (stage != saveData.stageIndex)
        {
            // A number from the file is never used as it stands: the stage it names must exist.
            Log.Error("The save file " + SaveFilePath + " names stage " + saveData.stageIndex + ", outside the campaign's "
                + numStages + " stages (0 to " + (numStages - 1) + "); playing stage " + stage + ", saved at the next save.");
            saveData.stageIndex = stage;
        }
        storedStageIndex = saveData.stageIndex;
        // A first run, or one after a bad file was moved aside, starts the file afresh.
        if (found is KeptRecordFile<SaveData>.Found.Missing or KeptRecordFile<SaveData>.Found.MovedAside) SaveSaveData();
    }

    internal void SetNumStages(int value) => _numStages = value;
}
