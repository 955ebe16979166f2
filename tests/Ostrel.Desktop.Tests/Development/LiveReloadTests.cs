/*
 * Runs a headless GameHost on a temporary copy of the repository's content, so the tests can edit
 * and break files without touching the real ones. xUnit builds a new instance for each test, so
 * each starts from a fresh copy and a fresh save directory. Two tests change the king's file and
 * pass its name straight to LiveReload.Apply, with the watcher not watching, so they don't depend
 * on file system timing; they then step some frames and look at the scene. The third measures
 * allocations while nothing changes.
 */
using Ostrel.AI.Behaviours;
using Ostrel.Desktop.Development;
using Ostrel.Engine;

namespace Ostrel.Desktop.Tests.Development;

/// <summary>The live reload on a copy of the game's content: stage 1 playing, the king's file edited.</summary>
public sealed class LiveReloadTests : IDisposable
{
    private const string KING = "Agents/King.yaml";
    private readonly TempDirectory _content = new(), _data = new();
    private readonly GameHost _host;
    private readonly LiveReload _reload;

    public LiveReloadTests()
    {
        // The copy has to be in place before the host is built and started, since the host is
        // pointed at it for its content.
        Copy(Repository.PathOf("content"), _content.Path);
        _host = new GameHost(new GameLaunch { DataDirectory = _data.Path, ContentDirectory = _content.Path, Headless = true, StageIndex = 0, AutoStart = true });
        _host.World.Log.ToConsole = false;
        _host.Start();
        _reload = new LiveReload(_host.World, new ContentWatcher(_content.Path, startWatching: false), typeof(GameHost).Assembly);
        Frames(60);
    }

    private World World => _host.World;
    /// <summary>
    /// Looked up again on each read, because a reload replaces the scene and a Stage held from
    /// before would belong to the old one.
    /// </summary>
    private Stage Stage => World.FindFirst<Stage>()!;
    private SteeringBehaviour KingLegs => Stage.king.SceneObject.GetComponentInChildren<SteeringBehaviour>(includeInactive: true)!;

    [Fact]
    public void A_clean_edit_reloads_the_same_stage_playing_with_the_new_value_and_leaves_the_save_alone()
    {
        var saveBefore = Snapshot(_data.Path);
        Edit(KING, "maxSpeed: 2.2", "maxSpeed: 4.4");

        Assert.True(_reload.Apply(new[] { KING }));
        Frames(5);

        Assert.Equal(4.4f, KingLegs.maxSpeed);
        Assert.True(Stage.playing);
        Assert.Equal(0, GameData.instance!.saveData.stageIndex);
        Assert.Equal(saveBefore, Snapshot(_data.Path));
        // The log counts stages from 1 and the save data from 0, so stageIndex 0 appears here as
        // stage 1.
        Assert.Contains(World.Log.Lines, l => l.Text.StartsWith("Live reload: Agents/King.yaml changed; reloading Main at stage 1", StringComparison.Ordinal));
    }

    [Fact]
    public void A_broken_edit_keeps_the_running_scene_and_names_the_file_and_line_until_it_is_mended()
    {
        // Held from before the edit to tell by reference whether the scene was rebuilt: the same
        // object after the broken edit, a different one after the mended edit.
        var king = Stage.king;
        string good = File.ReadAllText(Path.Combine(_content.Path, KING));
        File.AppendAllText(Path.Combine(_content.Path, KING), "  - broken: [unclosed\n");

        Assert.False(_reload.Apply(new[] { KING }));
        Frames(5);
        Assert.Same(king, Stage.king);
        Assert.False(king.IsDestroyed);
        Assert.Contains(_reload.Errors, e => e.File == KING && e.Line > 0);

        File.WriteAllText(Path.Combine(_content.Path, KING), good);
        // The mended text equals the one the running scene was loaded from, yet a full reload is
        // still expected.
        Assert.True(_reload.Apply(new[] { KING }));
        Frames(5);
        Assert.Empty(_reload.Errors);
        Assert.NotSame(king, Stage.king);
        Assert.True(Stage.playing);
    }

    [Fact]
    public void While_no_file_changes_the_live_reload_and_the_closed_scene_browser_allocate_nothing()
    {
        var browser = new SceneBrowser();
        Frames(10); // past the restore of the start
        long bytes = Allocations.SteadyBytes(() =>
        {
            for (int i = 0; i < 100; i++)
            {
                browser.HandleInput(World);
                _reload.Update();
            }
        });
        Assert.Equal(0, bytes);
    }

    /// <summary>
    /// Steps n frames of 1/60 s, so 60 frames are one second of game time. The reload is updated
    /// before the world steps, as one frame of a running game.
    /// </summary>
    private void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            _reload.Update();
            World.Devices.BeginFrame();
            World.Step(1f / 60f);
        }
    }

    private void Edit(string file, string from, string to)
    {
        string path = Path.Combine(_content.Path, file);
        string text = File.ReadAllText(path);
        // If the content's value were changed, Replace would find nothing and silently leave the
        // file as it was; this check makes the test fail here instead.
        Assert.Contains(from, text);
        File.WriteAllText(path, text.Replace(from, to));
    }

    /// <summary>The save and settings files, byte for byte.</summary>
    private static string Snapshot(string dir) =>
        string.Join("\n", Directory.GetFiles(dir, "*.dat").Order(StringComparer.Ordinal)
            .Select(f => Path.GetFileName(f) + ":" + Convert.ToHexString(File.ReadAllBytes(f))));

    private static void Copy(string from, string to)
    {
        // File.Copy does not create missing folders, so the whole directory tree is made first.
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    public void Dispose()
    {
        // The reload works on the host's world, so it goes first; the directories go last because
        // the host and the reload use them.
        _reload.Dispose();
        _host.Dispose();
        _content.Dispose();
        _data.Dispose();
    }
}
