namespace Ostrel.Engine;

/// <summary>
/// A one-record file the game keeps in its data directory (the save file, the settings file):
/// read once at start, written whole on request. Nothing the player had is ever lost: an
/// unreadable file is moved aside for whoever wants to look at it, and while it cannot be moved
/// every write leaves it alone and tries the move again; a directory at the path is never
/// written over. Each problem is one error line naming the file.
/// </summary>
public sealed class KeptRecordFile<T> where T : class, IRecordFields, new()
{
    /// <summary>What <see cref="Load"/> found at the path.</summary>
    public enum Found { Missing, Read, MovedAside, Kept }

    private readonly Log _log;
    private readonly string _name;
    private string? _unreadableProblem;   // set while an unreadable file waits to be moved aside
    private bool _blocked;                // a directory stands at the path

    /// <param name="log">Where problems are told.</param>
    /// <param name="path">The file.</param>
    /// <param name="name">What the file is called in log lines, such as "save file".</param>
    public KeptRecordFile(Log log, string path, string name)
    {
        _log = log;
        Path = path;
        _name = name;
    }

    public string Path { get; }

    /// <summary>
    /// Reads the record, or gives null: when there is no file, or an unreadable one (moved aside,
    /// or kept where it is when it cannot be), or a directory stands at the path.
    /// </summary>
    public Found Load(out T? record)
    {
        record = null;
        if (Directory.Exists(Path))
        {
            _blocked = true;
            _log.Error("The " + _name + " " + Path + " is a directory; playing from a fresh record without saving over it.");
            return Found.Kept;
        }
        AtomicFile.RemoveLeftovers(Path, _log);
        if (!File.Exists(Path)) return Found.Missing;
        if (RecordFile.TryRead(Path, out T read, out var problem))
        {
            record = read;
            return Found.Read;
        }
        _unreadableProblem = problem;
        if (TryMoveAside(out var moveProblem)) return Found.MovedAside;
        _log.Error("The " + _name + " " + Path + " is unreadable (" + problem + ") and could not be moved aside ("
            + moveProblem + "); playing from a fresh record without saving over it.");
        return Found.Kept;
    }

    /// <summary>Replaces the file whole with <paramref name="record"/>, unless that would lose what stands there.</summary>
    public void Save(T record)
    {
        if (_blocked || (_unreadableProblem != null && !TryMoveAside(out _))) return;
        // On failure the previous file is left whole; the record stays in memory for the next save.
        var problem = RecordFile.TryWrite(Path, record);
        if (problem != null) _log.Notice("Could not write the " + _name + " " + Path + " (" + problem + "); the last one written is kept, and the game tries again at the next save.");
    }

    private bool TryMoveAside(out string problem)
    {
        string aside;
        try
        {
            aside = RecordFile.MoveAside(Path, DateTime.UtcNow);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return false;
        }
        _log.Error("The " + _name + " " + Path + " is unreadable (" + _unreadableProblem + "); moved it to " + aside
            + " and started a fresh record.");
        _unreadableProblem = null;
        problem = "";
        return true;
    }
}
