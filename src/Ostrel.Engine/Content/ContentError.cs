namespace Ostrel.Engine;

/// <summary>One problem found in a content file: where it is and what was expected there.</summary>
public sealed class ContentError
{
    public ContentError(string file, int line, int column, string message)
    {
        File = file;
        Line = line;
        Column = column;
        Message = message;
    }

    /// <summary>The file, relative to the content folder (e.g. "Stages/007.yaml").</summary>
    public string File { get; }
    /// <summary>1-based line; 0 when the problem is the file as a whole (a missing file).</summary>
    public int Line { get; }
    /// <summary>1-based column; 0 when <see cref="Line"/> is 0.</summary>
    public int Column { get; }
    public string Message { get; }

    /// <summary>"file:line:col: message", the form editors and the check tool use.</summary>
    public override string ToString() => Line > 0 ? $"{File}:{Line}:{Column}: {Message}" : $"{File}: {Message}";
}
