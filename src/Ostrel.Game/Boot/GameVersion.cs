using System.Reflection;

namespace Ostrel;

/// <summary>
/// The game's version, set once in the build's <c>Version</c> property (Directory.Build.props),
/// and the source commit it was built from where the build saw one. The same text goes to
/// <c>--version</c>, the log's start line, the window title and recording headers.
/// </summary>
public static class GameVersion
{
    private static readonly (string Number, string? Commit) s_parts = Parse(
        typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion);

    /// <summary>The release number, like "0.9.0" (never empty).</summary>
    public static string Number => s_parts.Number;

    /// <summary>The commit the build was made from (a short hash), or null when it was built outside a repository.</summary>
    public static string? Commit => s_parts.Commit;

    /// <summary>"0.9.0 (commit 1a2b3c4d5e6f)", or the bare number without a commit.</summary>
    public static string Text => Commit == null ? Number : $"{Number} (commit {Commit})";

    /// <summary>
    /// Splits an informational version "NUMBER+COMMIT" (the build appends the source commit
    /// after a plus) into its number and a commit shortened to 12 characters.
    /// </summary>
    public static (string Number, string? Commit) Parse(string? informational)
    {
        if (string.IsNullOrWhiteSpace(informational)) return ("0.0.0", null);
        int plus = informational.IndexOf('+');
        if (plus < 0) return (informational.Trim(), null);
        string number = informational[..plus].Trim();
        string commit = informational[(plus + 1)..].Trim();
        if (number.Length == 0) number = "0.0.0";
        if (commit.Length == 0) return (number, null);
        return (number, commit.Length > 12 ? commit[..12] : commit);
    }
}
