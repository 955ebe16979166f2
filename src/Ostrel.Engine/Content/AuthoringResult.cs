namespace Ostrel.Engine;

/// <summary>What an authoring run did to a file.</summary>
public sealed class AuthoringResult
{
    internal AuthoringResult(IReadOnlyList<ContentError> errors, IReadOnlyList<string> notes, IReadOnlyList<string> loggedErrors, int stepsRun, IReadOnlyList<string> changes, bool written)
    {
        Errors = errors;
        Notes = notes;
        LoggedErrors = loggedErrors;
        StepsRun = stepsRun;
        Changes = changes;
        Written = written;
    }

    /// <summary>Why the file was not written; empty when the run succeeded.</summary>
    public IReadOnlyList<ContentError> Errors { get; }
    /// <summary>Lines the steps reported.</summary>
    public IReadOnlyList<string> Notes { get; }
    /// <summary>
    /// The lines among <see cref="Notes"/> that a step logged at error level: the step went on
    /// and its result is written, but something it was given could not be used.
    /// </summary>
    public IReadOnlyList<string> LoggedErrors { get; }
    public int StepsRun { get; }
    /// <summary>One line per changed field, added object and removed object.</summary>
    public IReadOnlyList<string> Changes { get; }
    /// <summary>Whether the file on disk was rewritten.</summary>
    public bool Written { get; }
}
