using Ostrel.Engine;

namespace Ostrel;

/// <summary>
/// The live holder of <see cref="PlayerSettings"/>, beside <see cref="GameData"/> on the object
/// that survives reloads. Loads "/Settings.dat" at creation (an unreadable file is moved aside
/// and replaced, as the save file is), applies the mute and shake switches to the sound output
/// and the view's shake, and writes
/// the file whenever a setting changes.
/// </summary>
public sealed class GameSettings : Component
{
    public const string FILENAME = "/Settings.dat";

    [ThreadStatic] private static GameSettings? s_instance;

    private PlayerSettings _settings = new();
    private KeptRecordFile<PlayerSettings>? _file;

    /// <summary>The live instance of the game running on this thread, or null.</summary>
    public static GameSettings? instance => s_instance;

    public PlayerSettings settings => _settings;

    public string FilePath => World.DataDirectory + FILENAME;

    protected override void OnCreate()
    {
        var live = s_instance;
        if (live != null && live != this && live.IsAlive && live.SceneObject.World == World)
        {
            // A reloaded scene's copy: the kept one goes on holding the settings.
            World.Destroy(this);
            return;
        }
        s_instance = this;
        // Only a top-level object survives a reload, so a holder placed deeper is lifted out.
        if (Transform.Parent != null) Transform.SetParent(null);
        SceneObject.KeepAlive = true;
        Load();
        World.Audio.Muted = _settings.muted;
        World.CameraShake.enabled = !_settings.shakeOff;
        if (LiveData is { } data) NoteStageReached(data.saveData.stageIndex);
    }

    protected override void OnDestroyed()
    {
        if (s_instance == this) s_instance = null;
    }

    public void SetMuted(bool muted)
    {
        World.Audio.Muted = muted;
        if (_settings.muted == muted) return;
        _settings.muted = muted;
        Save();
    }

    public void ToggleMute() => SetMuted(!_settings.muted);

    /// <summary>Lets the view shake (hits, vibrations) or keeps it still.</summary>
    public void SetShake(bool on)
    {
        World.CameraShake.enabled = on;
        if (_settings.shakeOff == !on) return;
        _settings.shakeOff = !on;
        Save();
    }

    public void ToggleShake() => SetShake(_settings.shakeOff);

    /// <summary>
    /// The furthest stage reached: the one the settings file remembers, or the saved stage when
    /// that is further (the two files are written one after the other, so the save can be ahead),
    /// always a stage of the campaign.
    /// </summary>
    public int HighestStageReached
    {
        get
        {
            var data = LiveData;
            int reached = _settings.highestStageReached;
            if (data == null) return Math.Max(0, reached);
            return data.ClampStage(Math.Max(reached, data.saveData.stageIndex));
        }
    }

    private GameData? LiveData => GameData.instance is { } data && data.SceneObject?.World == World ? data : null;

    /// <summary>Remembers that stage <paramref name="index"/> has been reached, if it is further than before and is a stage of the campaign.</summary>
    public void NoteStageReached(int index)
    {
        if (LiveData is { } data) index = data.ClampStage(index);
        if (index <= _settings.highestStageReached) return;
        _settings.highestStageReached = index;
        Save();
    }

    /// <summary>The most stars won on stage <paramref name="index"/> so far (0 if it was never won).</summary>
    public int BestStars(int index)
    {
        var best = _settings.bestStars;
        return best != null && index >= 0 && index < best.Length ? best[index] : 0;
    }

    /// <summary>The stars of every stage's best win added up, over the first <paramref name="stageCount"/> stages.</summary>
    public int TotalStars(int stageCount)
    {
        int total = 0;
        for (int i = 0; i < stageCount; i++) total += BestStars(i);
        return total;
    }

    /// <summary>Keeps <paramref name="stars"/> for stage <paramref name="index"/> if it beats the best so far; true when it did.</summary>
    public bool RecordStars(int index, int stars)
    {
        if (index < 0 || index >= MAX_STAGES) return false;
        stars = Math.Clamp(stars, 0, StageStars.MAX_STARS);
        if (stars <= BestStars(index)) return false;
        var best = _settings.bestStars ?? Array.Empty<int>();
        if (best.Length <= index) Array.Resize(ref best, index + 1);
        best[index] = stars;
        _settings.bestStars = best;
        Save();
        return true;
    }

    /// <summary>The most stages the star record keeps (a stage index beyond it is never recorded).</summary>
    public const int MAX_STAGES = 1000;

    /// <summary>Remembers the window's placement (its windowed size and position, and whether it covers the screen); written when it changed.</summary>
    public void SetWindow(int x, int y, int width, int height, bool fullscreen)
    {
        var s = _settings;
        if (s.windowX == x && s.windowY == y && s.windowWidth == width && s.windowHeight == height && s.fullscreen == fullscreen) return;
        s.windowX = x;
        s.windowY = y;
        s.windowWidth = width;
        s.windowHeight = height;
        s.fullscreen = fullscreen;
        Save();
    }

    private KeptRecordFile<PlayerSettings> Store => _file ??= new KeptRecordFile<PlayerSettings>(Log, FilePath, "settings file");

    private void Save() => Store.Save(_settings);

    private void Load()
    {
        var found = Store.Load(out var record);
        if (record != null)
        {
            int reached = LiveData?.ClampStage(record.highestStageReached) ?? Math.Max(0, record.highestStageReached);
            if (reached != record.highestStageReached)
            {
                Log.Error("The settings file " + FilePath + " names stage " + record.highestStageReached
                    + " as the furthest reached, outside the campaign; taking stage " + reached + ".");
                record.highestStageReached = reached;
            }
            // A file edited by hand or damaged in a way the reader accepts: no stage holds more than three stars.
            if (record.bestStars is { } best)
            {
                if (best.Length > MAX_STAGES) Array.Resize(ref best, MAX_STAGES);
                for (int i = 0; i < best.Length; i++) best[i] = Math.Clamp(best[i], 0, StageStars.MAX_STARS);
                record.bestStars = best;
            }
            _settings = record;
        }
        else if (found == KeptRecordFile<PlayerSettings>.Found.MovedAside) Save();
    }
}
