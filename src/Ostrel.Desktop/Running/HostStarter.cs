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

    /// <summary>
    /// Makes the host on a worker thread, then runs <paramref name="ready"/> there with it: for the
    /// window, whose thread opens the window meanwhile. The task gives the host (null when it could
    /// not be made) and the error text that <see cref="TryCreate"/> wrote.
    /// </summary>
    public static Task<(GameHost? Host, string Error)> StartInBackground(LaunchOptions options, Action<World>? mainScene, Action<GameHost> ready) =>
        Task.Factory.StartNew(() =>
        {
            var error = new StringWriter();
            var host = TryCreate(options, error, mainScene);
            if (host != null) ready(host);
            return (host, error.ToString());
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
}
