namespace Ostrel.Engine;

/// <summary>
/// The world's sound output. Components ask for a sound by content path ("Sounds/Hit" is the
/// file Sounds/Hit.wav in the content folder); the output turns that into a file and hands it
/// to the device, unless it is muted or there is no device. A missing file costs one error line
/// per path, never the game.
/// </summary>
public sealed class AudioOutput
{
    public const string EXTENSION = ".wav";

    private readonly World _world;
    private readonly HashSet<string> _reportedMissing = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _files = new(StringComparer.Ordinal);

    internal AudioOutput(World world) => _world = world;

    /// <summary>The device sounds go to, or null to play silently.</summary>
    public IAudioDevice? Device { get; set; }

    /// <summary>While muted, sounds are asked for but not played.</summary>
    public bool Muted { get; set; }

    /// <summary>Sounds asked for since the world began, heard or not (tests read it).</summary>
    public int Requests { get; private set; }

    /// <summary>Sounds handed to a device since the world began.</summary>
    public int Played { get; private set; }

    /// <summary>The last sound asked for, as its content path.</summary>
    public string? LastRequested { get; private set; }

    /// <summary>Plays the sound at <paramref name="contentPath"/> at <paramref name="volume"/> (0 to 1).</summary>
    public void Play(string contentPath, float volume = 1f)
    {
        Requests++;
        LastRequested = contentPath;
        if (Muted || Device == null) return;
        if (!(volume > 0f)) return;
        var file = FileOf(contentPath);
        if (file == null) return;
        if (Device.TryPlay(file, MathF.Min(volume, 1f))) Played++;
    }

    private string? FileOf(string contentPath)
    {
        if (_files.TryGetValue(contentPath, out var known)) return known.Length == 0 ? null : known;
        string file = "";
        var root = _world.Content.RootDirectory;
        if (!ContentPaths.TryNormalize(contentPath, out var normalized, out var problem))
            ReportOnce(contentPath, "The sound '" + contentPath + "' cannot be played: " + problem);
        else if (root == null)
            ReportOnce(contentPath, "The sound '" + contentPath + "' cannot be played: there is no content folder");
        else
        {
            var candidate = Path.Combine(root, normalized + EXTENSION);
            if (File.Exists(candidate)) file = candidate;
            else ReportOnce(contentPath, "The sound '" + contentPath + "' cannot be played: there is no file " + candidate);
        }
        _files[contentPath] = file;
        return file.Length == 0 ? null : file;
    }

    private void ReportOnce(string key, string line)
    {
        if (_reportedMissing.Add(key)) _world.Log.Error(line);
    }
}
