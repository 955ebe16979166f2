/*
 * Runs the real scene without a window and checks what comes out of it: event reports, the start
 * prompt, and the pause, win and lose buttons. The first test goes through the command line parser
 * and HeadlessRunner. The others build a GameHost on a temporary folder, call Start and then drive
 * its World frame by frame. Input goes in as device state through Pointer and Tap, or as a direct
 * event through Click, and objects are looked up by path with Find.
 */
using System.Text.Json;
using Ostrel.Desktop;
using Ostrel.Engine;

namespace Ostrel.Game.Tests.Game;

/// <summary>The game's own content: the main scene and the first stage, run as the program runs them.</summary>
public class MainSceneContentTests
{
    [Fact]
    public void A_headless_autostarted_run_writes_the_two_reports_of_the_stage_it_played()
    {
        using var dir = new TempDirectory(create: false);
        // The parser's own message is handed to the assertion, so a refused option shows its
        // reason.
        Assert.True(CommandLine.TryParse(new[] { "--headless", "--frames", "900", "--data-dir", dir.Path, "--autostart" }, out var options, out var problem), problem);
        var output = new StringWriter();
        var error = new StringWriter();

        int code = HeadlessRunner.Run(options, output, error);

        Assert.Equal(0, code);
        Assert.Equal("", error.ToString());
        var lines = File.ReadAllLines(Path.Combine(dir.Path, AnalyticsService.FILE_NAME));
        // Each line is parsed below as a JSON document of its own. The second exists only if the
        // stage ends within the 900 frames.
        Assert.Equal(2, lines.Length);
        using var started = JsonDocument.Parse(lines[0]);
        using var finished = JsonDocument.Parse(lines[1]);
        Assert.Equal("game started", started.RootElement.GetProperty("event").GetString());
        // The level is the stage index counted from 0 and written as text: GetString throws on a
        // JSON number. The same stage reads "Stage 1" on screen.
        Assert.Equal("0", started.RootElement.GetProperty("level").GetString());
        Assert.Equal("game finished", finished.RootElement.GetProperty("event").GetString());
        Assert.Equal("0", finished.RootElement.GetProperty("level").GetString());
        // Nobody moves the guards, so the first stage's boulder knocks the king off the road.
        Assert.False(finished.RootElement.GetProperty("completed").GetBoolean());
        Assert.True(File.Exists(dir.SaveFile));
    }

    [Fact]
    public void Without_autostart_the_stage_waits_for_the_tap_on_the_start_prompt()
    {
        using var dir = new TempDirectory();
        using var host = new GameHost(new GameLaunch { DataDirectory = dir.Path, Headless = true });
        var world = host.World;
        world.Log.ToConsole = false;
        host.Start();
        // 240 frames are four seconds of game time, long enough to show that the stage does not
        // begin by itself.
        Step(world, 240);

        var holder = world.FindFirst<Ostrel.AI.StageHolder>()!;
        Assert.NotNull(holder.stage);
        Assert.False(holder.stage!.playing);
        Assert.False(holder.stage.IsGameOver());
        Assert.Equal("Stage 1", Find(world, "PlayUI/HUD/StageNumber").GetComponent<UiLabel>()!.text);

        Tap(world, new Vec2(225, 400));
        Assert.True(holder.stage.playing);
        Assert.False(Find(world, "PlayUI/StartPrompt").ActiveSelf);

        // With the prompt gone, a drag over the screen reaches the guard formation.
        var director = holder.stage.guardDirector;
        // Taken after the tap, so only the drag can account for a difference.
        var before = director.rallyPos;
        Pointer(world, new Vec2(225, 400), true);
        // The button stays down while x goes 245, 265, 285, 305, 325. The release below is at 325
        // too, so it adds no movement of its own.
        for (int i = 1; i <= 5; i++) Pointer(world, new Vec2(225 + 20 * i, 400), true);
        Pointer(world, new Vec2(325, 400), false);
        Assert.NotEqual(before, director.rallyPos);

        Step(world, 60);
        Assert.Equal("Walking", holder.stage.king.stateMachine.GetCurrentStateName());
        Assert.DoesNotContain(world.Log.Lines, l => l.Level == LogLevel.Error);
    }

    /// <summary>
    /// Counts how often an event asset is raised, so a test can tell one start from two.
    /// </summary>
    private sealed class RaiseCounter : Ostrel.GameEvents.IGameEventListener
    {
        public int raises;
        public void OnEventRaised() => raises++;
    }

    [Fact]
    public void An_automatic_start_leaves_no_prompt_to_start_the_stage_again()
    {
        using var dir = new TempDirectory();
        using var host = new GameHost(new GameLaunch { DataDirectory = dir.Path, Headless = true, AutoStart = true });
        var world = host.World;
        world.Log.ToConsole = false;
        var started = new RaiseCounter();
        // Registered before the host starts, because an automatic start may raise the event early
        // and a later listener would miss it.
        world.Content.LoadAsset<Ostrel.GameEvents.GameEvent>("Events/StageStarted").RegisterListener(started);
        host.Start();
        Step(world, 30);
        Assert.Equal(1, started.raises);
        Assert.False(Find(world, "PlayUI/StartPrompt").ActiveSelf);

        // A tap where the prompt was reaches the touch area, not a second start.
        Tap(world, new Vec2(225, 400));
        Step(world, 30);
        Assert.Equal(1, started.raises);
    }

    [Fact]
    public void The_menu_buttons_pause_resume_advance_and_reload()
    {
        using var dir = new TempDirectory();
        using var host = new GameHost(new GameLaunch { DataDirectory = dir.Path, Headless = true });
        var world = host.World;
        world.Log.ToConsole = false;
        host.Start();
        Step(world, 1);

        Click(world, "UI/TopBar/PauseButton");
        Assert.Equal(0f, world.Clock.TimeScale);
        Assert.True(Find(world, "UI/PausePanel").ActiveSelf);
        Click(world, "UI/PausePanel/Card/ResumeButton");
        Assert.Equal(1f, world.Clock.TimeScale);
        Assert.False(Find(world, "UI/PausePanel").ActiveSelf);

        // The win panel's button: advance to the next of the game's stages and save, then reload.
        var stage = world.FindFirst<Stage>()!;
        // The panel is still inactive here, since nobody has won. Only the button's wiring is
        // under test, not how the panel comes up.
        Click(world, "UI/WinPanel/Card/NextButton");
        Step(world, 2);
        // The old reference must be dead and a new stage found: a changed index alone would not
        // prove a reload.
        Assert.True(stage.IsDestroyed);
        Assert.NotNull(world.FindFirst<Stage>());
        Assert.True(RecordFile.TryRead(dir.SaveFile, out SaveData saved, out _));
        // The fresh folder held no save, so play began at index 0 and advancing gives 1, which the
        // label shows as "Stage 2".
        Assert.Equal(1, saved.stageIndex);
        Assert.Equal("Stage 2", Find(world, "PlayUI/HUD/StageNumber").GetComponent<UiLabel>()!.text);

        var second = world.FindFirst<Stage>()!;
        Click(world, "UI/LosePanel/Frame/RetryButton");
        Step(world, 2);
        Assert.True(second.IsDestroyed);
        // After two reloads there must still be exactly one GameData, not one more for each load.
        Assert.Single(world.FindAll<GameData>());
    }

    private static void Step(World world, int frames)
    {
        // Touches no device state, so a button left down by Pointer would stay down through these
        // frames.
        for (int i = 0; i < frames; i++) world.Step(1f / 60f);
    }

    /// <summary>
    /// Plays one frame with the pointer in the given state. The state has to be set before the step
    /// that reads it, and repeated calls with down true make a drag.
    /// </summary>
    private static void Pointer(World world, Vec2 position, bool down)
    {
        world.Devices.BeginFrame();
        world.Devices.MousePosition = position;
        world.Devices.SetMouseButton(0, down);
        world.Step(1f / 60f);
    }

    /// <summary>
    /// Press and release take a frame each; set within a single frame, the press would be
    /// overwritten before any step saw it.
    /// </summary>
    private static void Tap(World world, Vec2 position)
    {
        Pointer(world, position, true);
        Pointer(world, position, false);
    }

    /// <summary>
    /// Splits off the root's name and lets its transform find the rest: "PlayUI/HUD/StageNumber"
    /// becomes the root "PlayUI" and the path "HUD/StageNumber". It reaches inactive objects too,
    /// which the panel checks rely on. A wrong path below a root ends in a null reference rather
    /// than a failed assertion.
    /// </summary>
    private static SceneObject Find(World world, string path)
    {
        int slash = path.IndexOf('/');
        var root = world.FindRoot(slash < 0 ? path : path[..slash])!;
        return slash < 0 ? root : root.Transform.Find(path[(slash + 1)..])!.SceneObject;
    }

    // Buttons inside inactive panels are reached the way their wiring is: through their click event.
    private static void Click(World world, string path) => Find(world, path).GetComponent<UiButton>()!.onClick.Invoke();
}
