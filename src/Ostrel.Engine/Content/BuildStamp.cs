namespace Ostrel.Engine;

/// <summary>
/// What a file made by a build step says about itself at its top (<c>built: {source: Stages/003,
/// fingerprint: 0123abcd...}</c>): the content path of the file whose step made it, and a digest
/// of everything that went into it, which that step's check compares with a digest made afresh.
/// </summary>
public sealed record BuildStamp(string Source, string Fingerprint)
{
    internal const string KEY = "built", KEY_SOURCE = "source", KEY_FINGERPRINT = "fingerprint";

    /// <summary>The stamp as the line at the top of a built file.</summary>
    public string ToLine() => $"{KEY}: {{{KEY_SOURCE}: {ValueWriter.Quote(Source)}, {KEY_FINGERPRINT}: {ValueWriter.Quote(Fingerprint)}}}";
}
