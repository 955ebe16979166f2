/*
 * Boots the whole game headless on a prepared data directory and works its interface by screen
 * position. TapOn finds a rectangle by scene path, then presses and releases at its centre, so a
 * hidden or unwired button makes the test fail as it would fail a player. The save and settings
 * files must be written before the host starts.
 */
using Ostrel.Engine;

namespace Ostrel.Game.Tests.Game;

/// <summary>The stage-select screen of the main scene, driven with pointer taps as a player would.</summary>
public class StageSelectTests
{
    [Fact]
    public void From_the_pause_panel_a_reached_stage_replays_without_changing_the_save_and_a_later_one_is_locked()
    {
        using var dir = new TempDirectory();
        RecordFile.Write(dir.SaveFile, new SaveData { stageIndex = 1 });
        // With 1 as the highest stage reached, stages 0 and 1 are playable, which gives the
        // PlayableCount of 2 and leaves Stage002 as the first locked entry.
        RecordFile.Write(dir.Path + GameSettings.FILENAME, new PlayerSettings { highestStageReached = 1 });
        using var host = new GameHost(new GameLaunch { DataDirectory = dir.Path, Headless = true });
        var world = host.World;
        world.Log.ToConsole = false;
        host.Start();
        Step(world, 2);
        var numStages = GameData.instance!.numStages;
        Assert.True(numStages >= 3, "the test needs a stage beyond the two reached");

        TapOn(world, "PlayUI/StartPrompt");
        TapOn(world, "UI/TopBar/PauseButton");
        TapOn(world, "UI/PausePanel/Card/StagesButton");
        var list = Find(world, "UI/StageSelectPanel/Card/List").GetComponent<StageSelectList>()!;
        Assert.True(list.IsActiveAndEnabled);
        Assert.Equal(2, list.PlayableCount);
        Assert.False(Find(world, "UI/StageSelectPanel/Card/List/Stage002").GetComponent<UiButton>()!.interactable);

        var first = world.FindFirst<Stage>()!;
        TapOn(world, "UI/StageSelectPanel/Card/List/Stage002");   // locked: nothing happens
        Assert.False(first.IsDestroyed);

        TapOn(world, "UI/StageSelectPanel/Card/List/Stage000");
        Step(world, 2);
        Assert.True(first.IsDestroyed);
        // The index in memory is now 0 for the replay, while the file checked below keeps 1, so
        // replaying costs no progress.
        Assert.Equal(0, GameData.instance!.saveData.stageIndex);
        // The tap was made from the pause panel; choosing a stage must also undo the pause.
        Assert.Equal(1f, world.Clock.TimeScale);
        Assert.False(Find(world, "UI/StageSelectPanel").ActiveSelf);
        Assert.True(RecordFile.TryRead(dir.SaveFile, out SaveData saved, out _));
        Assert.Equal(1, saved.stageIndex);
        Assert.DoesNotContain(world.Log.Lines, l => l.Level == LogLevel.Error);
    }

    private static void Step(World world, int frames)
    {
        for (int i = 0; i < frames; i++) world.Step(1f / 60f);
    }

    private static void TapOn(World world, string path)
    {
        var rect = Find(world, path).GetComponent<UiRect>()!.GetScreenRect();
        var centre = new Vec2(rect.x + rect.width * 0.5f, rect.y + rect.height * 0.5f);
        // Press and release go into separate frames, because a button needs to see the state
        // change between two steps to count a click.
        foreach (var down in new[] { true, false })
        {
            world.Devices.BeginFrame();
            world.Devices.MousePosition = centre;
            world.Devices.SetMouseButton(0, down);
            world.Step(1f / 60f);
        }
    }

    /// <summary>
    /// The part before the first slash names a root object and the rest is looked up below it, so
    /// the path must contain a slash.
    /// </summary>
    private static SceneObject Find(World world, string path)
    {
        int slash = path.IndexOf('/');
        var root = world.FindRoot(path[..slash])!;
        return root.Transform.Find(path[(slash + 1)..])!.SceneObject;
    }
}
