namespace Ostrel.Engine;

/// <summary>
/// What a file made by a build step says about itself at its top (<c>built: {source: Stages/003,
/// fingerprint: 0123abcd...}</c>): the content path of the file it was built from, a digest of
/// everything that went into it, which the step's check compares with a digest made afresh, and,
/// for a build that a command of its own makes, that command (without the program's name).
/// </summary>
public sealed record BuildStamp(string Source, string Fingerprint, string? Command = null)
{
    public const string KEY = "built";
    internal const string KEY_SOURCE = "source", KEY_FINGERPRINT = "fingerprint", KEY_COMMAND = "command";

    /// <summary>The stamp as the line at the top of a built file.</summary>
    public string ToLine() => $"{KEY}: {{{KEY_SOURCE}: {ValueWriter.Quote(Source)}, {KEY_FINGERPRINT}: {ValueWriter.Quote(Fingerprint)}"
        + (Command == null ? "" : $", {KEY_COMMAND}: {ValueWriter.Quote(Command)}") + "}";
}
