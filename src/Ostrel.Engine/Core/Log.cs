namespace Ostrel.Engine;

public enum LogLevel { Info, Error }

/// <summary>
/// Plain log lines, each written as given to the console and to the log file, and kept in
/// memory for whoever inspects them (tests, the developer overlay).
/// </summary>
public sealed class Log : IDisposable
{
    private readonly List<(LogLevel Level, string Text)> _lines = new();
    private StreamWriter? _file;

    /// <summary>Whether lines also go to standard output / standard error.</summary>
    public bool ToConsole { get; set; } = true;

    /// <summary>Kept lines, oldest first (at most <see cref="MaxKeptLines"/>).</summary>
    public IReadOnlyList<(LogLevel Level, string Text)> Lines => _lines;
    public int MaxKeptLines { get; set; } = 10_000;

    /// <summary>Raised for every line.</summary>
    public event Action<LogLevel, string>? LineWritten;

    /// <summary>Starts appending lines to <paramref name="path"/> (the directory is created).</summary>
    public void OpenFile(string path)
    {
        _file?.Dispose();
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        _file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
    }

    public void Info(string text) => Write(LogLevel.Info, text);
    public void Error(string text) => Write(LogLevel.Error, text);

    public void Write(LogLevel level, string text)
    {
        if (_lines.Count >= MaxKeptLines) _lines.RemoveRange(0, MaxKeptLines / 2);
        _lines.Add((level, text));
        if (ToConsole)
        {
            if (level == LogLevel.Error) Console.Error.WriteLine(text);
            else Console.Out.WriteLine(text);
        }
        _file?.WriteLine(text);
        LineWritten?.Invoke(level, text);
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

    public void Dispose()
    {
        _file?.Dispose();
        _file = null;
    }
}
