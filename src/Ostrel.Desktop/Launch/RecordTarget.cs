using Ostrel.Engine;

namespace Ostrel.Desktop;

/// <summary>
/// Where <c>--record</c> may write: a new file, or an input recording it replaces; never
/// through a symbolic link, onto a device, a pipe or anything else that is not a recording,
/// never the run's own input (its script, its content folder) and never the game's own files in
/// the data directory (the save file, the settings, the log, the analytics).
/// </summary>
internal static class RecordTarget
{
    /// <summary>The game's files in its data directory.</summary>
    private static readonly string[] s_dataFiles =
        { GameData.FILENAME.TrimStart('/'), GameSettings.FILENAME.TrimStart('/'), GameHost.LOG_FILE_NAME, AnalyticsService.FILE_NAME };

    /// <summary>What is wrong with recording to <paramref name="path"/> in the run <paramref name="o"/> asks for, or null.</summary>
    public static string? Check(string path, LaunchOptions o)
    {
        string full = Path.GetFullPath(path);
        string shown = $"--record: '{path}'";
        var info = new FileInfo(full);
        if (info.LinkTarget != null) return $"{shown} is a symbolic link (to '{info.LinkTarget}'); a recording is never written through a link";
        if (Directory.Exists(full)) return $"{shown} is a directory, not a file";
        if (IsInside(full, "/dev") || IsInside(full, "/proc") || IsInside(full, "/sys")) return $"{shown} is a device or system file, not a place for a recording";
        if (o.InputScript != null && SamePath(full, o.InputScript)) return $"{shown} is the run's input script; a recording never writes over what the run reads";
        string? content = o.ContentDirectory ?? ContentLibrary.FindDefaultRoot();
        if (content != null && IsInside(full, content)) return $"{shown} is inside the content folder '{content}'; a recording never writes over what the run reads";
        string data = o.DataDirectory ?? DataDirectories.Default();
        foreach (var name in s_dataFiles)
            if (SamePath(full, Path.Combine(data, name)))
                return $"{shown} is the game's {Describe(name)} in its data directory; a recording never writes over it";
        if (info.Exists && !RecordingFile.TryRead(full, out RecordableInput.Recording _, out string problem))
            return $"{shown} exists and is not an input recording ({problem}); a recording replaces only another recording";
        return null;
    }

    private static string Describe(string name) => name switch
    {
        _ when name == GameData.FILENAME.TrimStart('/') => "save file",
        _ when name == GameSettings.FILENAME.TrimStart('/') => "settings file",
        GameHost.LOG_FILE_NAME => "log",
        _ => "analytics file",
    };

    // Both sides with their links followed, so that a linked folder cannot lead a recording onto the save file.
    private static bool SamePath(string a, string b) => string.Equals(RealPath(a), RealPath(b), StringComparison.Ordinal);

    private static bool IsInside(string path, string directory)
    {
        string dir = Path.TrimEndingDirectorySeparator(RealPath(directory)) + Path.DirectorySeparatorChar;
        return RealPath(path).StartsWith(dir, StringComparison.Ordinal);
    }

    /// <summary>The full path with every symbolic link on the way followed (as far as they lead; a loop stops following).</summary>
    private static string RealPath(string path, int depth = 0)
    {
        string full = Path.GetFullPath(path);
        string? parent = Path.GetDirectoryName(full);
        if (parent == null || depth > 40) return full;
        string at = Path.Combine(RealPath(parent, depth + 1), Path.GetFileName(full));
        try
        {
            string? target = new FileInfo(at).LinkTarget;
            return target == null ? at : RealPath(Path.GetFullPath(target, Path.GetDirectoryName(at)!), depth + 1);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return at;
        }
    }
}
