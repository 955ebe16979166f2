namespace Ostrel.Engine;

/// <summary>What an authoring run did to a file.</summary>
public sealed class AuthoringResult
{
    internal AuthoringResult(IReadOnlyList<ContentError> errors, IReadOnlyList<string> notes, int stepsRun, IReadOnlyList<string> changes, bool written)
    {
        Errors = errors;
        Notes = notes;
        StepsRun = stepsRun;
        Changes = changes;
        Written = written;
    }

    /// <summary>Why the file was not written; empty when the run succeeded.</summary>
    public IReadOnlyList<ContentError> Errors { get; }
    /// <summary>Lines the steps reported.</summary>
    public IReadOnlyList<string> Notes { get; }
    public int StepsRun { get; }
    /// <summary>One line per changed field, added object and removed object.</summary>
    public IReadOnlyList<string> Changes { get; }
    /// <summary>Whether the file on disk was rewritten.</summary>
    public bool Written { get; }
}
