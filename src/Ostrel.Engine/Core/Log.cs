namespace Ostrel.Engine;

public enum LogLevel { Info, Error }

/// <summary>
/// Plain log lines, each written as given to the console and to the log file, and kept in
/// memory for whoever inspects them (tests, the developer overlay). Writing the log never stops
/// the game: a line the file or the console will not take (a full disk, a file size limit, a
/// closed stream) is counted, the first such failure is told once, and play goes on.
/// </summary>
public sealed class Log : IDisposable
{
    private readonly List<(LogLevel Level, string Text)> _lines = new();
    private readonly List<string> _notices = new();
    private Stream? _file;
    private string? _filePath;
    private bool _fileFailureTold;

    /// <summary>Whether lines also go to standard output / standard error.</summary>
    public bool ToConsole { get; set; } = true;

    /// <summary>Kept lines, oldest first (at most <see cref="MaxKeptLines"/>).</summary>
    public IReadOnlyList<(LogLevel Level, string Text)> Lines => _lines;
    public int MaxKeptLines { get; set; } = 10_000;

    /// <summary>Raised for every line.</summary>
    public event Action<LogLevel, string>? LineWritten;

    /// <summary>Lines the log file did not take (written while the disk was full, say).</summary>
    public int FileWriteFailures { get; private set; }

    /// <summary>
    /// Problems the player should see on screen, not only in the log (a save that could not be
    /// written, a log that cannot be written), oldest first, each once.
    /// </summary>
    public IReadOnlyList<string> Notices => _notices;

    /// <summary>
    /// Starts writing lines to a new file at <paramref name="path"/> (the directory is created).
    /// Whatever stood there is replaced, a link or a pipe included, never written through.
    /// Throws the file system's exception when the file cannot be made.
    /// </summary>
    public void OpenFile(string path)
    {
        CloseFile();
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        if (File.Exists(full) || new FileInfo(full).LinkTarget != null) File.Delete(full);
        UseFile(new FileStream(full, FileMode.CreateNew, FileAccess.Write, FileShare.Read, bufferSize: 0), full);
    }

    /// <summary>Writes lines to <paramref name="stream"/>, named <paramref name="path"/> in what is told of it.</summary>
    internal void UseFile(Stream stream, string path)
    {
        CloseFile();
        _file = stream;
        _filePath = path;
        _fileFailureTold = false;
    }

    public void Info(string text) => Write(LogLevel.Info, text);
    public void Error(string text) => Write(LogLevel.Error, text);

    /// <summary>An error line that is also kept in <see cref="Notices"/> for the screen (once, however often it comes).</summary>
    public void Notice(string text)
    {
        if (!_notices.Contains(text)) _notices.Add(text);
        Write(LogLevel.Error, text);
    }

    public void Write(LogLevel level, string text)
    {
        if (_lines.Count >= MaxKeptLines) _lines.RemoveRange(0, MaxKeptLines / 2);
        _lines.Add((level, text));
        if (ToConsole) WriteConsole(level, text);
        WriteFile(text);
        LineWritten?.Invoke(level, text);
    }

    private static void WriteConsole(LogLevel level, string text)
    {
        try
        {
            if (level == LogLevel.Error) Console.Error.WriteLine(text);
            else Console.Out.WriteLine(text);
        }
        catch (Exception e) when (e is IOException or ArgumentException or ObjectDisposedException)
        {
            // A console that is gone (a closed pipe, a full disk or a file-size limit under a
            // redirect, which .NET reports as an argument out of range) is not the game's to mend.
        }
    }

    private void WriteFile(string text)
    {
        if (_file == null) return;
        try
        {
            _file.Write(System.Text.Encoding.UTF8.GetBytes(text + "\n"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException or NotSupportedException or ArgumentException)
        {
            FileWriteFailures++;
            if (_fileFailureTold) return;
            _fileFailureTold = true;
            // Told on the screen and the console only: the file is what failed. Later lines are tried again.
            var told = "The log file " + _filePath + " cannot be written (" + FirstLine(e.Message) + "); the game goes on, and lines the file does not take are counted.";
            if (!_notices.Contains(told)) _notices.Add(told);
            var file = _file;
            _file = null;
            Write(LogLevel.Error, told);
            _file = file;
        }
    }

    private static string FirstLine(string text)
    {
        int i = text.IndexOfAny(new[] { '\r', '\n' });
        return i < 0 ? text : text[..i];
    }

    private void CloseFile()
    {
        try { _file?.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { FileWriteFailures++; }
        _file = null;
    }

    public int Count(string text)
    {
        int n = 0;
        foreach (var l in _lines) if (l.Text == text) n++;
        return n;
    }

    public bool Contains(string fragment)
    {
        foreach (var l in _lines) if (l.Text.Contains(fragment, StringComparison.Ordinal)) return true;
        return false;
    }

    public void Dispose() => CloseFile();
}
