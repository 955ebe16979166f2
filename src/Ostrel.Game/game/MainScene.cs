using Ostrel.Engine;

namespace Ostrel;

/// <summary>
/// The scene-wide operations that designer-wired buttons and events call: reload, choose or
/// advance the stage, pause and resume. Sets the frame rate at creation and puts the global time
/// scale back to 1 when destroyed, so a reload never inherits a paused or fast clock.
/// </summary>
public sealed class MainScene : Component
{
    public const int TARGET_FRAME_RATE = 60;

    private float _timeScale = 1f;

    /// <summary>The global time scale that <see cref="Unpause"/> restores.</summary>
    public float timeScale => _timeScale;

    protected override void OnCreate()
    {
        Clock.TargetFrameRate = TARGET_FRAME_RATE;
    }

    protected override void OnDestroyed()
    {
        Clock.TimeScale = 1f;
    }

    public void ReloadScene() => World.ReloadScene();

    /// <summary>Plays stage <paramref name="index"/> after a reload, without saving it.</summary>
    public void LoadStageIndex(int index)
    {
        var data = RequireGameData(nameof(LoadStageIndex));
        if (data == null) return;
        data.saveData.stageIndex = index;
        ReloadScene();
    }

    /// <summary>Moves the saved stage index on by one, back to 0 after the last stage, and saves.</summary>
    public void IncrementStageIndexAndSave()
    {
        var data = RequireGameData(nameof(IncrementStageIndexAndSave));
        if (data == null) return;
        int next = data.saveData.stageIndex + 1;
        if (next >= data.numStages) next = 0;
        data.saveData.stageIndex = next;
        data.SaveSaveData();
        GameSettings.instance?.NoteStageReached(next);
    }

    /// <summary>
    /// The win panel's "Next stage": plays the stage after this one. Played in turn (the stage the
    /// save file holds) the player's place moves on and is saved; a stage played out of turn (from
    /// the stage list or the command line) leads to the next without touching the saved place, so
    /// replaying an early stage never sets a player back, nor does a stage tried out of order move
    /// them on.
    /// </summary>
    public void NextStage()
    {
        var data = RequireGameData(nameof(NextStage));
        if (data == null) return;
        if (data.saveData.stageIndex == data.storedStageIndex) IncrementStageIndexAndSave();
        else
        {
            int next = data.saveData.stageIndex + 1;
            if (next >= data.numStages || next < 0) next = 0;
            data.saveData.stageIndex = next;
            GameSettings.instance?.NoteStageReached(next);
        }
        ReloadScene();
    }

    /// <summary>Switches the sounds off or on again, remembered across runs.</summary>
    public void ToggleMute()
    {
        var settings = GameSettings.instance;
        if (settings != null && settings.SceneObject.World == World) settings.ToggleMute();
        else World.Audio.Muted = !World.Audio.Muted;
    }

    /// <summary>Lets the view shake or keeps it still (hits, and vibrations on a machine without a motor), remembered across runs.</summary>
    public void ToggleShake()
    {
        var settings = GameSettings.instance;
        if (settings != null && settings.SceneObject.World == World) settings.ToggleShake();
        else World.CameraShake.enabled = !World.CameraShake.enabled;
    }

    /// <summary>Keeps <paramref name="value"/> for the next <see cref="Unpause"/>; the clock is left alone.</summary>
    public void SetTimeScale(float value)
    {
        if (!(value >= 0f) || float.IsInfinity(value))
        {
            Log.Error("MainScene.SetTimeScale: " + value + " is not a time scale (0 or more); keeping " + _timeScale + ".");
            return;
        }
        _timeScale = value;
    }

    public void Pause() => Clock.TimeScale = 0f;

    public void Unpause() => Clock.TimeScale = _timeScale;

    private GameData? RequireGameData(string operation)
    {
        var data = GameData.instance;
        if (data != null && data.SceneObject.World == World) return data;
        Log.Error("MainScene." + operation + ": there is no GameData in the game.");
        return null;
    }
}
