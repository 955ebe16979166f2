using Ostrel.Engine;

namespace Ostrel.Desktop;

/// <summary>Makes the game host for a run, turning an unusable data directory into a plain message.</summary>
internal static class HostStarter
{
    public static GameHost? TryCreate(LaunchOptions options, TextWriter error, Action<World>? mainScene)
    {
        var launch = options.ToGameLaunch();
        try
        {
            return new GameHost(launch, mainScene);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            string dir = launch.DataDirectory ?? DataDirectories.Default();
            error.WriteLine($"Ostrel: cannot write the log in the data directory '{dir}': {e.Message}");
            return null;
        }
    }
}
