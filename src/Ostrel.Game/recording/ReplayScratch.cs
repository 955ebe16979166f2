using Ostrel.Engine;

namespace Ostrel;

/// <summary>
/// The data directory a replay plays in: made fresh for it (inside the directory named with
/// <c>--data-dir</c>, else in the system's temporary folder, never the player's own), holding
/// only the save record the recording started from, and removed when the replay ends. So a
/// replay reads nothing of the player's progress and writes nothing into it.
/// </summary>
public sealed class ReplayScratch : IDisposable
{
    private ReplayScratch(string path) { Path = path; }

    public string Path { get; }

    /// <summary>Makes a fresh directory under <paramref name="parent"/> (the temporary folder when null).</summary>
    public static ReplayScratch Create(string? parent)
    {
        string root = parent ?? System.IO.Path.GetTempPath();
        Directory.CreateDirectory(root);
        // A name no one else has: CreateDirectory would also take one that is already there.
        for (int attempt = 0; ; attempt++)
        {
            string path = System.IO.Path.Combine(root, "replay-" + Guid.NewGuid().ToString("N")[..12]);
            if (Directory.Exists(path) || File.Exists(path)) continue;
            Directory.CreateDirectory(path);
            return new ReplayScratch(System.IO.Path.GetFullPath(path));
        }
    }

    /// <summary>Puts the recording's save record where the game will read it (none: a first start).</summary>
    public void Seed(SaveData? save)
    {
        if (save != null) RecordFile.Write(Path + GameData.FILENAME, save);
    }

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
