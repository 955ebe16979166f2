using Ostrel.Engine;

namespace Ostrel.Desktop.Development;

/// <summary>
/// What a development build's window adds for designers: the live reload of changed content
/// and the scene browser. A release build makes none of it; while no file changes, a frame costs a
/// key look-up and one read of the watcher's stamp.
/// </summary>
internal sealed class DevelopmentTools : IDisposable
{
    private readonly LiveReload? _reload;

    private DevelopmentTools(LiveReload? reload) { _reload = reload; }

    public SceneBrowser Browser { get; } = new();

    /// <summary>The tools for <paramref name="world"/>'s window, or null in a release build.</summary>
    public static DevelopmentTools? Create(World world, GameLaunch launch)
    {
        if (!world.IsDevelopmentBuild) return null;
        // A reload in the middle of a recording or a replay would make it disagree with itself.
        bool recording = launch.RecordPath != null || launch.ReplayPath != null;
        if (recording) world.Log.Info("Live reload is off while recording or replaying");
        return new DevelopmentTools(recording ? null : LiveReload.TryStart(world));
    }

    /// <summary>Content errors of the last live check that failed, for the error panel; empty when clean.</summary>
    public IReadOnlyList<ContentError> Errors => _reload?.Errors ?? Array.Empty<ContentError>();

    /// <summary>After the devices are read, before the world's frame.</summary>
    public void BeforeFrame(World world)
    {
        Browser.HandleInput(world);
        _reload?.Update();
    }

    /// <summary>Over the finished scene and UI.</summary>
    public void Draw(World world) => Browser.Draw(world);

    public void Dispose() => _reload?.Dispose();
}
