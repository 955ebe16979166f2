namespace Ostrel.Engine;

/// <summary>Where the persistent data directory is.</summary>
public static class DataDirectories
{
    /// <summary>The environment variable that overrides the default data directory.</summary>
    public const string ENVIRONMENT_VARIABLE = "OSTREL_DATA_DIR";

    /// <summary>The override from the environment, else the user's local application data folder under "Ostrel".</summary>
    public static string Default()
    {
        var env = Environment.GetEnvironmentVariable(ENVIRONMENT_VARIABLE);
        if (!string.IsNullOrWhiteSpace(env)) return Path.GetFullPath(env);
        var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        if (string.IsNullOrEmpty(local)) local = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(local, "Ostrel");
    }
}
